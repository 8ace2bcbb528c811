namespace RollHome.ArtMaker;

/// <summary>
/// Checks the promises a still picture makes about stretching and tiling: a nine-slice's stretched columns
/// are all alike (or stretching would smear a detail), and a tile's last column runs on into its first as
/// smoothly as any two neighbouring columns do (or a row of tiles would show a seam).
/// </summary>
internal static class StillCheck
{
    public static IEnumerable<string> Check(Still still, Picture pic)
    {
        if (still.plainTo > still.plainFrom)
            for (int x = still.plainFrom + 1; x < still.plainTo; x++)
                if (ColumnStep(pic, still.plainFrom, x) != 0)
                {
                    yield return $"{still.name}.png: column {x} differs from column {still.plainFrom}, though a nine-slice stretches columns {still.plainFrom}-{still.plainTo - 1}";
                    break;
                }

        if (still.tiles)
        {
            int worst = 0;
            for (int x = 0; x + 1 < pic.width; x++)
                worst = Math.Max(worst, ColumnStep(pic, x, x + 1));
            int seam = ColumnStep(pic, pic.width - 1, 0);
            if (seam > worst)
                yield return $"{still.name}.png: its right edge does not run on into its left edge (a step of {seam}, neighbours differ by at most {worst})";
        }
    }

    /// <summary>The largest difference of any channel between two columns.</summary>
    private static int ColumnStep(Picture p, int a, int b)
    {
        int most = 0;
        for (int y = 0; y < p.height; y++)
            for (int k = 0; k < 4; k++)
                most = Math.Max(most, Math.Abs(p.rgba[(y * p.width + a) * 4 + k] - p.rgba[(y * p.width + b) * 4 + k]));
        return most;
    }
}
