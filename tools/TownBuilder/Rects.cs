/*
 * Lays a grid through the edges of the outer rectangle and the holes, joins free cells into runs
 * along x, then stacks matching runs along z. A 10 by 10 square with a hole from 4 to 6 both ways
 * gives four rectangles: a full strip below, one piece on each side and a full strip above.
 */
namespace FuseTown.TownBuilder;

/// <summary>Cuts holes out of a rectangle, leaving as few rectangles as a simple sweep finds.</summary>
public static class Rects
{
    public static List<(float X0, float Z0, float X1, float Z1)> Subtract((float X0, float Z0, float X1, float Z1) outer, IReadOnlyList<(float X0, float Z0, float X1, float Z1)> holes)
    {
        var xs = new SortedSet<float> { outer.X0, outer.X1 };
        var zs = new SortedSet<float> { outer.Z0, outer.Z1 };
        foreach (var h in holes)
        {
            xs.Add(h.X0);
            xs.Add(h.X1);
            zs.Add(h.Z0);
            zs.Add(h.Z1);
        }

        var xa = xs.ToArray();
        var za = zs.ToArray();
        var result = new List<(float, float, float, float)>();
        for (int j = 0; j < za.Length - 1; j++)
        {
            // Runs of free cells along x in this row.
            int i = 0;
            while (i < xa.Length - 1)
            {
                if (!Free(xa[i], za[j], xa[i + 1], za[j + 1], holes))
                {
                    i++;
                    continue;
                }

                // k ends on the last free cell of the run, so its right edge is xa[k + 1]; the
                // scan resumes there.
                int k = i;
                while (k + 1 < xa.Length - 1 && Free(xa[k + 1], za[j], xa[k + 2], za[j + 1], holes))
                {
                    k++;
                }

                result.Add((xa[i], za[j], xa[k + 1], za[j + 1]));
                i = k + 1;
            }
        }

        // Stack equal runs of neighbouring rows.
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int a = 0; a < result.Count && !merged; a++)
            {
                for (int b = 0; b < result.Count; b++)
                {
                    var p = result[a];
                    var q = result[b];
                    // Exact float comparison works here because the edges are copied unchanged
                    // from the same sorted arrays.
                    if (a != b && p.Item1 == q.Item1 && p.Item3 == q.Item3 && p.Item4 == q.Item2)
                    {
                        result[a] = (p.Item1, p.Item2, p.Item3, q.Item4);
                        result.RemoveAt(b);
                        // RemoveAt shifts the indexes, so both loops stop and the search starts
                        // again from the first rectangle.
                        merged = true;
                        break;
                    }
                }
            }
        }

        return result;
    }

    /// <summary>
    /// Testing the midpoint is enough: each hole edge is a grid line, so no cell is partly covered.
    /// </summary>
    private static bool Free(float x0, float z0, float x1, float z1, IReadOnlyList<(float X0, float Z0, float X1, float Z1)> holes)
    {
        float cx = (x0 + x1) * 0.5f;
        float cz = (z0 + z1) * 0.5f;
        foreach (var h in holes)
        {
            if (cx > h.X0 && cx < h.X1 && cz > h.Z0 && cz < h.Z1)
            {
                return false;
            }
        }

        return true;
    }
}
