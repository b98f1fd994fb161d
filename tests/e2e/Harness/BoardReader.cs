using System.Text;

namespace Tarvik.Quindle.E2E.Tests.Harness;

/// <summary>What a cell of the board looks like in a screenshot.</summary>
internal enum CellLook
{
    /// <summary>A cream tile face covers the cell.</summary>
    Tile,

    /// <summary>The board panel shows through: the empty cell.</summary>
    Empty,

    /// <summary>Neither clearly, as while a tile slides.</summary>
    Unclear,
}

/// <summary>The board as found in one screenshot: where it is, and which cell is empty.</summary>
internal sealed class BoardView
{
    public const int Side = 4;

    public BoardView(ScreenRect panel, ScreenRect tiles, CellLook[] cells)
    {
        Panel = panel;
        Tiles = tiles;
        Cells = cells;
    }

    /// <summary>The teal panel's bounding box, in root-window pixels.</summary>
    public ScreenRect Panel { get; }

    /// <summary>The extent of the tile faces inside the panel.</summary>
    public ScreenRect Tiles { get; }

    /// <summary>Sixteen cells, row by row from the top left, as the saved board orders them.</summary>
    public IReadOnlyList<CellLook> Cells { get; }

    public double CellWidth => Tiles.Width / (double)Side;
    public double CellHeight => Tiles.Height / (double)Side;

    /// <summary>The single empty cell when the other fifteen are clearly tiles; otherwise null.</summary>
    public int? EmptyCell =>
        Cells.Count(c => c == CellLook.Empty) == 1 && Cells.Count(c => c == CellLook.Tile) == Side * Side - 1
            ? Cells.ToList().IndexOf(CellLook.Empty)
            : null;

    /// <summary>The centre of a cell in root-window pixels: where a player clicks it.</summary>
    public (int X, int Y) CellCentre(int cell) =>
        ((int)Math.Round(Tiles.X + (cell % Side + 0.5) * CellWidth),
         (int)Math.Round(Tiles.Y + (cell / Side + 0.5) * CellHeight));

    /// <summary>The cell's share of the tile extent, in root-window pixels.</summary>
    public ScreenRect CellRect(int cell)
    {
        int x0 = (int)Math.Round(Tiles.X + cell % Side * CellWidth), y0 = (int)Math.Round(Tiles.Y + cell / Side * CellHeight);
        int x1 = (int)Math.Round(Tiles.X + (cell % Side + 1) * CellWidth), y1 = (int)Math.Round(Tiles.Y + (cell / Side + 1) * CellHeight);
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }

    public override string ToString()
    {
        var text = new StringBuilder($"panel {Panel}, tiles {Tiles}, cells (T tile, _ empty, ? unclear):");
        for (int row = 0; row < Side; row++)
        {
            text.Append(" [");
            for (int col = 0; col < Side; col++)
                text.Append(Cells[row * Side + col] switch { CellLook.Tile => 'T', CellLook.Empty => '_', _ => '?' });
            text.Append(']');
        }
        return text.ToString();
    }
}

/// <summary>
/// Finds the board in a screenshot as a player sees it: the largest teal region is the panel; the
/// cream tile faces inside it give the grid; each cell is judged by points near its corners,
/// away from the number.
/// </summary>
internal static class BoardReader
{
    public static readonly Rgb PanelColour = Rgb.FromHex(0x245F5E);
    public static readonly Rgb TileColour = Rgb.FromHex(0xFFF5E1);

    private const int ColourTolerance = 60;

    /// <summary>How far from a cell's centre the probes sit, as a fraction of the cell.</summary>
    private const double ProbeOffset = 0.3;

    /// <summary>Panel rows and columns this close to its corners are left out of the tile scan (rounded corners show the background).</summary>
    private const double CornerBand = 0.1;

    /// <summary>Reads the board in a capture of the window; null with a reason when there is none.</summary>
    public static BoardView? Read(RgbImage image, out string reason)
    {
        var panel = LargestPanelRegion(image);
        if (panel is not { Width: >= 64, Height: >= 64 } p)
        {
            reason = $"no teal board panel (about {PanelColour}) of at least 64 px inside the window {image.Area}";
            return null;
        }

        var tiles = TileExtent(image, p);
        if (tiles is not { Width: >= 32, Height: >= 32 } t)
        {
            reason = $"no cream tile faces (about {TileColour}) inside the panel {p}";
            return null;
        }

        var cells = new CellLook[BoardView.Side * BoardView.Side];
        double cw = t.Width / (double)BoardView.Side, ch = t.Height / (double)BoardView.Side;
        for (int cell = 0; cell < cells.Length; cell++)
        {
            double cx = t.X + (cell % BoardView.Side + 0.5) * cw;
            double cy = t.Y + (cell / BoardView.Side + 0.5) * ch;
            var looks = new List<CellLook>(4);
            foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
                looks.Add(Probe(image, (int)Math.Round(cx + dx * ProbeOffset * cw), (int)Math.Round(cy + dy * ProbeOffset * ch)));
            cells[cell] = looks.All(l => l == looks[0]) ? looks[0] : CellLook.Unclear;
        }

        reason = "";
        return new BoardView(p, t, cells);
    }

    private static bool IsPanel(Rgb c) => c.DistanceTo(PanelColour) <= ColourTolerance;

    private static bool IsTile(Rgb c) => c.DistanceTo(TileColour) <= ColourTolerance;

    // A 3 x 3 patch, so one stray pixel cannot decide a cell.
    private static CellLook Probe(RgbImage image, int x, int y)
    {
        int tile = 0, panel = 0;
        for (int dy = -1; dy <= 1; dy++)
        for (int dx = -1; dx <= 1; dx++)
        {
            if (!image.Contains(x + dx, y + dy)) return CellLook.Unclear;
            var c = image[x + dx, y + dy];
            if (IsTile(c)) tile++;
            else if (IsPanel(c)) panel++;
        }
        return tile == 9 ? CellLook.Tile : panel == 9 ? CellLook.Empty : CellLook.Unclear;
    }

    // The panel's margin and the gaps join all its teal into one region; the title, drawn in the
    // same colour, falls apart into small letters.
    private static ScreenRect? LargestPanelRegion(RgbImage image)
    {
        int x0 = image.Area.X, y0 = image.Area.Y, w = image.Area.Width, h = image.Area.Height;
        // The test banner's slate strip is near enough the panel's teal to pass for it, and a
        // full-width strip outweighs a board whose tiles cover most of its panel.
        var strip = TestAdverts.Banner(image);
        bool IsBoardPanel(int x, int y)
        {
            int sx = x0 + x, sy = y0 + y;
            if (strip is { } s && sx >= s.X && sx < s.Right && sy >= s.Y && sy < s.Bottom) return false;
            return IsPanel(image[sx, sy]);
        }

        var seen = new bool[w * h];
        var queue = new Queue<int>();
        int bestCount = 0;
        ScreenRect? best = null;
        for (int start = 0; start < seen.Length; start++)
        {
            if (seen[start] || !IsBoardPanel(start % w, start / w)) continue;
            seen[start] = true;
            queue.Enqueue(start);
            int count = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
            while (queue.Count > 0)
            {
                int i = queue.Dequeue();
                int x = i % w, y = i / w;
                count++;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                Visit(x - 1, y); Visit(x + 1, y); Visit(x, y - 1); Visit(x, y + 1);
            }
            if (count > bestCount)
            {
                bestCount = count;
                best = new ScreenRect(x0 + minX, y0 + minY, maxX - minX + 1, maxY - minY + 1);
            }
        }
        return best;

        void Visit(int x, int y)
        {
            if (x < 0 || y < 0 || x >= w || y >= h) return;
            int i = y * w + x;
            if (seen[i] || !IsBoardPanel(x, y)) return;
            seen[i] = true;
            queue.Enqueue(i);
        }
    }

    // Every row and column of the grid holds at least three tiles, so scanning in from each side
    // of the panel (past its edge and teal margin) and keeping the nearest cream finds the grid.
    private static ScreenRect? TileExtent(RgbImage image, ScreenRect panel)
    {
        int bandY = (int)(panel.Height * CornerBand), bandX = (int)(panel.Width * CornerBand);
        int left = int.MaxValue, right = int.MinValue, top = int.MaxValue, bottom = int.MinValue;

        for (int y = panel.Y + bandY; y < panel.Bottom - bandY; y++)
        {
            if (FirstTile(panel.X, panel.Right, 1, x => image[x, y]) is { } l) left = Math.Min(left, l);
            if (FirstTile(panel.Right - 1, panel.X - 1, -1, x => image[x, y]) is { } r) right = Math.Max(right, r);
        }
        for (int x = panel.X + bandX; x < panel.Right - bandX; x++)
        {
            if (FirstTile(panel.Y, panel.Bottom, 1, y => image[x, y]) is { } t) top = Math.Min(top, t);
            if (FirstTile(panel.Bottom - 1, panel.Y - 1, -1, y => image[x, y]) is { } b) bottom = Math.Max(bottom, b);
        }
        if (left > right || top > bottom) return null;
        return new ScreenRect(left, top, right - left + 1, bottom - top + 1);
    }

    // Past any edge blend to the panel's teal, then on to the first tile-coloured pixel.
    private static int? FirstTile(int from, int to, int step, Func<int, Rgb> at)
    {
        int i = from;
        while (i != to && !IsPanel(at(i))) i += step;
        while (i != to && !IsTile(at(i))) i += step;
        return i == to ? null : i;
    }
}
