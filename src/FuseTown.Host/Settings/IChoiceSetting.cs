namespace FuseTown.Host.Settings;

/// <summary>A setting the panel shows as a button that steps through its values.</summary>
public interface IChoiceSetting
{
    string ShowValue(GameSettings settings);

    void Next(GameSettings settings);
}
