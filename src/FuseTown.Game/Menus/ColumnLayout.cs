using System.Numerics;

namespace FuseTown.Game.Menus;

/// <summary>
/// Places rows down columns: each column starts at the top, and each row sits one pitch below the one
/// before. Rows across go under the longest column, filling its columns left to right.
/// </summary>
internal sealed class ColumnLayout(float top, float pitch, params float[] columnX)
{
    private readonly int[] _taken = new int[columnX.Length];
    private int _across;

    /// <summary>Leaves rows of a column to something else (the main menu's own switches).</summary>
    public void Skip(int column, int rows) => _taken[column] += rows;

    public Vector2 Next(int column) => new(columnX[column], top - (pitch * _taken[column]++));

    public Vector2 NextAcross()
    {
        int under = _taken.Max();
        int i = _across++;
        return new(columnX[i % columnX.Length], top - (pitch * (under + (i / columnX.Length))));
    }
}
