/*
 * Holds the town's colours as hex strings, so a shade used in many places is changed in one. Town
 * imports the class statically and uses the bare names, passing them straight to Mesh and Look, or
 * wrapped in Rgb when they go into a component field.
 */
namespace FuseTown.TownBuilder;

/// <summary>The town's colours: a sunny afternoon, warm and bright.</summary>
public static class Palette
{
    public const string Grass = "#7CC46A";
    public const string ParkGrass = "#6DBF5E";
    public const string Hedge = "#3F9B4A";
    public const string Asphalt = "#4B505E";
    public const string RoadLine = "#F3E6C2";
    public const string Pavement = "#D8CCB6";
    public const string Plaza = "#E6D7BC";
    public const string PlazaTile = "#D4B98F";
    public const string Quay = "#BDAE95";
    public const string Kerb = "#A99C88";
    public const string Water = "#3E95D6";
    public const string DeepWater = "#2F79BC";
    public const string Dirt = "#C9A271";
    public const string Sand = "#E2C58F";
    public const string Wood = "#A8713F";
    public const string DarkWood = "#7A4E2A";
    public const string Stone = "#9E9A92";
    /// <summary>
    /// The label chip's background writes these six digits out again with two more after them, so
    /// changing Cream leaves that chip as it was.
    /// </summary>
    public const string Cream = "#FFF4E0";
    public const string Navy = "#1D2B53";
    /// <summary>
    /// Shared by the player's car, the objective pin, the target ring and the works strollers'
    /// shirts; a change recolours them together.
    /// </summary>
    public const string Orange = "#FF7A1A";
    public const string Red = "#E63946";
    public const string Green = "#2A9D8F";
    public const string Yellow = "#FFC93C";
    public const string Peach = "#FFD6A5";
    public const string Mint = "#BDE0C6";
    public const string Sky = "#A9D6F5";
    public const string Lilac = "#CDB4DB";
    public const string Roof = "#C8553D";
    public const string RoofDark = "#8C3B2E";
    public const string Glass = "#9FD3E8";
    public const string Metal = "#8D99AE";
    public const string DarkMetal = "#4A4E69";
    public const string White = "#F7F7F2";
    public const string Black = "#26262E";
    public const string Trunk = "#7A5230";
    public const string Leaves = "#4FAE4B";
    public const string LeavesLight = "#7BCB57";
    public const string Warning = "#F4C430";
    public const string Police = "#2F5DA8";
}
