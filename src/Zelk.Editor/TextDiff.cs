namespace Zelk.Editor;

/// <summary>A line diff of two texts in the unified form, without context lines.</summary>
public static class TextDiff
{
    /// <summary>The hunks that turn <paramref name="before"/> into <paramref name="after"/>; empty when they are equal.</summary>
    public static IReadOnlyList<string> Lines(string before, string after)
    {
        var a = before.Split('\n');
        var b = after.Split('\n');

        // Assets change in a few places, so most lines are taken off both ends before the quadratic part.
        var start = 0;
        while (start < a.Length && start < b.Length && a[start] == b[start])
        {
            start++;
        }

        var endA = a.Length;
        var endB = b.Length;
        while (endA > start && endB > start && a[endA - 1] == b[endB - 1])
        {
            endA--;
            endB--;
        }

        var n = endA - start;
        var m = endB - start;
        var common = new int[n + 1, m + 1];
        for (var i = n - 1; i >= 0; i--)
        {
            for (var j = m - 1; j >= 0; j--)
            {
                common[i, j] = a[start + i] == b[start + j] ? common[i + 1, j + 1] + 1 : Math.Max(common[i + 1, j], common[i, j + 1]);
            }
        }

        var output = new List<string>();
        var x = 0;
        var y = 0;
        while (x < n || y < m)
        {
            if (x < n && y < m && a[start + x] == b[start + y])
            {
                x++;
                y++;
                continue;
            }

            var (fromX, fromY) = (x, y);
            var hunk = new List<string>();
            while ((x < n || y < m) && !(x < n && y < m && a[start + x] == b[start + y]))
            {
                if (y >= m || (x < n && common[x + 1, y] >= common[x, y + 1]))
                {
                    hunk.Add("-" + a[start + x++]);
                }
                else
                {
                    hunk.Add("+" + b[start + y++]);
                }
            }

            output.Add($"@@ -{start + fromX + 1},{x - fromX} +{start + fromY + 1},{y - fromY} @@");
            output.AddRange(hunk.OrderBy(line => line[0] == '+'));
        }

        return output;
    }
}
