namespace Blastwalker.Game;

/// <summary>A file that does not hold a closed arena, with the place where it goes wrong (both counted from 1).</summary>
public sealed class ArenaFileException : FormatException
{
    public ArenaFileException(int line, int column, string reason)
        : base($"line {line}, column {column}: {reason}")
    {
        Line = line;
        Column = column;
        Reason = reason;
    }

    public int Line { get; }

    public int Column { get; }

    public string Reason { get; }
}

/// <summary>A spawn point of an arena file: the human's ('1'), or an opponent's with its policy drawn or fixed.</summary>
public sealed record ArenaSpawn(int X, int Z, bool Human, AI_MOVE_MODE? Policy);

/// <summary>
/// An arena read from text, cell (i, j) at column i and row j (row 0 at the bottom, as in the world). Cells hold the
/// letters of the file: W wall, B block, . free, * free (a spawn mark), D door, 1 the human, 2-7 or a r f d opponents.
/// </summary>
public sealed class ArenaLayout
{
    internal ArenaLayout(char[,] cells, bool hasGoal, List<ArenaSpawn> spawns)
    {
        this.cells = cells;
        HasGoal = hasGoal;
        Spawns = spawns;
    }

    private readonly char[,] cells;

    public int Width => cells.GetLength(0);

    public int Height => cells.GetLength(1);

    /// <summary>Whether the goal stands beyond the door (a door in the right-hand wall).</summary>
    public bool HasGoal { get; }

    /// <summary>The spawn points in the order they are made: the human, opponents 2 to 7, then the lettered ones top to bottom.</summary>
    public IReadOnlyList<ArenaSpawn> Spawns { get; }

    public char this[int x, int z] => cells[x, z];
}

/// <summary>
/// Reads the text <see cref="ArenaText"/> writes, so a printed level loads back as it was. Row labels and the column
/// footer may be left out; cells are separated by one blank or by none; rows run from the top down.
/// </summary>
public static class ArenaFile
{
    public const int MinSize = 3;
    public const int MaxSize = LevelRules.MaxArenaSize;

    /// <summary>
    /// The most characters an arena file may hold, the human among them: nine times what a level has. Each
    /// opponent costs every frame (64 keep a headless frame near 1 ms, 256 near 5 ms) and thousands made the first
    /// frame take most of a minute.
    /// </summary>
    public const int MaxCharacters = 64;

    private const string CellLetters = "WB.D*1234567arfdG";

    private sealed record Row(int Line, List<(char Cell, int Column)> Cells, int EndColumn);

    /// <summary>The arena of the text, or an <see cref="ArenaFileException"/> naming the first fault.</summary>
    public static ArenaLayout Parse(string text)
    {
        var rows = ReadRows(text);
        if (rows.Count == 0)
        {
            throw new ArenaFileException(1, 1, "the file holds no arena (rows of W B . D G * 1-7 a r f d)");
        }

        var first = rows[0];
        var width = CellCount(first);
        if (width < MinSize)
        {
            throw new ArenaFileException(first.Line, first.EndColumn, $"the arena is {width} cells wide; it needs {MinSize} to {MaxSize}");
        }

        if (width > MaxSize)
        {
            throw new ArenaFileException(first.Line, first.Cells[MaxSize].Column, $"the arena is {width} cells wide; it needs {MinSize} to {MaxSize}");
        }

        foreach (var row in rows)
        {
            var n = CellCount(row);
            if (n != width)
            {
                var column = n > width ? row.Cells[width].Column : row.EndColumn;
                throw new ArenaFileException(row.Line, column, $"this row has {n} cells, the first row {width}: all rows must have the same length");
            }
        }

        if (rows.Count < MinSize)
        {
            var last = rows[^1];
            throw new ArenaFileException(last.Line, 1, $"the arena is {rows.Count} rows high; it needs {MinSize} to {MaxSize}");
        }

        var height = rows.Count;
        var cells = new char[width, height];
        var hasGoal = false;
        (int Line, int Column)? door = null;
        (int Line, int Column)? human = null;
        var spawns = new List<ArenaSpawn>();
        var numbered = new List<(int Digit, ArenaSpawn Spawn)>();
        var lettered = new List<ArenaSpawn>();
        var characters = 0;
        (int Line, int Column)? overLimit = null;
        for (var r = 0; r < height; r++)
        {
            var row = rows[r];
            var j = height - 1 - r;
            for (var i = 0; i < row.Cells.Count; i++)
            {
                var (c, column) = row.Cells[i];
                if (c == 'G')
                {
                    if (i != width || row.Cells[width - 1].Cell != 'D')
                    {
                        throw new ArenaFileException(row.Line, column, "the goal stands only just beyond a door in the right-hand wall, at the end of its row");
                    }

                    hasGoal = true;
                    continue;
                }

                var ring = i == 0 || i == width - 1 || j == 0 || j == height - 1;
                if (c == 'D')
                {
                    // The only way out of the ring is the door to the goal: anywhere else an open door lets the
                    // human walk off the arena.
                    if (i != width - 1 || j == 0 || j == height - 1)
                    {
                        throw new ArenaFileException(row.Line, column, "a door stands only in the right-hand wall (not at a corner), with the goal G just beyond it");
                    }

                    if (row.Cells.Count == width)
                    {
                        throw new ArenaFileException(row.Line, column, "the door needs the goal G just beyond it, at the end of its row");
                    }

                    if (door is { } d)
                    {
                        throw new ArenaFileException(row.Line, column, $"a second door (the first is at line {d.Line}, column {d.Column})");
                    }

                    door = (row.Line, column);
                }
                else if (ring && c != 'W')
                {
                    throw new ArenaFileException(row.Line, column, $"a gap in the outer wall: '{c}' where the ring needs W (or the door D)");
                }

                if (c is >= '1' and <= '7' || PolicyOf(c) is not null)
                {
                    characters++;
                    overLimit ??= characters > MaxCharacters ? (row.Line, column) : null;
                }

                if (c == '1')
                {
                    if (human is { } h)
                    {
                        throw new ArenaFileException(row.Line, column, $"a second human's spawn point 1 (the first is at line {h.Line}, column {h.Column})");
                    }

                    human = (row.Line, column);
                    spawns.Add(new ArenaSpawn(i, j, true, null));
                }
                else if (c is >= '2' and <= '7')
                {
                    numbered.Add((c - '0', new ArenaSpawn(i, j, false, null)));
                }
                else if (PolicyOf(c) is { } policy)
                {
                    lettered.Add(new ArenaSpawn(i, j, false, policy));
                }

                cells[i, j] = c;
            }
        }

        if (overLimit is { } over)
        {
            throw new ArenaFileException(over.Line, over.Column, $"the arena holds {characters} characters; an arena file may hold at most {MaxCharacters} (the human and {MaxCharacters - 1} opponents)");
        }

        if (human is null)
        {
            throw new ArenaFileException(first.Line, first.Cells[0].Column, "the arena has no spawn point 1 for the human");
        }

        // Opponents come in the order of their numbers, as in a printed level; a stable sort keeps repeats top to bottom.
        spawns.AddRange(numbered.OrderBy(n => n.Digit).Select(n => n.Spawn));
        spawns.AddRange(lettered);
        return new ArenaLayout(cells, hasGoal, spawns);
    }

    /// <summary>The fixed policy of a lettered opponent, or null for any other cell.</summary>
    public static AI_MOVE_MODE? PolicyOf(char cell) => cell switch
    {
        'a' => AI_MOVE_MODE.AGGRESSIVE,
        'r' => AI_MOVE_MODE.RANDOM,
        'f' => AI_MOVE_MODE.FARM,
        'd' => AI_MOVE_MODE.DEFENSIVE,
        _ => null,
    };

    /// <summary>The letter of a fixed policy.</summary>
    public static char LetterOf(AI_MOVE_MODE policy) => policy switch
    {
        AI_MOVE_MODE.AGGRESSIVE => 'a',
        AI_MOVE_MODE.RANDOM => 'r',
        AI_MOVE_MODE.FARM => 'f',
        _ => 'd',
    };

    /// <summary>A row's cells without the goal that the door's row carries beyond the ring.</summary>
    private static int CellCount(Row row) =>
        row.Cells.Count > 1 && row.Cells[^1].Cell == 'G' ? row.Cells.Count - 1 : row.Cells.Count;

    private static List<Row> ReadRows(string text)
    {
        var rows = new List<Row>();
        var lines = text.Split('\n');
        bool ended = false, footer = false;
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].TrimEnd('\r', ' ');
            var lineNumber = n + 1;
            if (line.Length == 0)
            {
                ended = rows.Count > 0;
                continue;
            }

            if (rows.Count > 0 && !footer && IsFooter(line))
            {
                ended = footer = true;
                continue;
            }

            if (ended)
            {
                throw new ArenaFileException(lineNumber, 1, "nothing may follow the arena but its column footer");
            }

            if (rows.Count == MaxSize)
            {
                throw new ArenaFileException(lineNumber, 1, $"the arena is more than {MaxSize} rows high; it needs {MinSize} to {MaxSize}");
            }

            rows.Add(ReadRow(line, lineNumber));
        }

        return rows;
    }

    /// <summary>A line of digits and blanks only: the column numbers under the rows.</summary>
    private static bool IsFooter(string line)
    {
        foreach (var c in line)
        {
            if (c != ' ' && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    private static Row ReadRow(string line, int lineNumber)
    {
        var pos = 0;
        while (pos < line.Length && line[pos] == ' ')
        {
            pos++;
        }

        // A row label: digits followed by a blank. A row's first cell is its wall, never a digit.
        var digits = pos;
        while (digits < line.Length && char.IsAsciiDigit(line[digits]))
        {
            digits++;
        }

        if (digits > pos && digits < line.Length && line[digits] == ' ')
        {
            pos = digits;
            while (pos < line.Length && line[pos] == ' ')
            {
                pos++;
            }
        }

        var cells = new List<(char, int)>();
        var separated = pos + 1 < line.Length && line[pos + 1] == ' ';
        for (var k = pos; k < line.Length; k++)
        {
            var c = line[k];
            var column = k + 1;
            if (separated && (k - pos) % 2 == 1)
            {
                if (c != ' ')
                {
                    throw new ArenaFileException(lineNumber, column, "cells are separated by one blank or by none, the same way along a row");
                }

                continue;
            }

            if (c == ' ')
            {
                throw new ArenaFileException(lineNumber, column, "cells are separated by one blank or by none, the same way along a row");
            }

            if (!CellLetters.Contains(c, StringComparison.Ordinal))
            {
                var shown = char.IsControl(c) ? $"U+{(int)c:X4}" : $"'{c}'";
                throw new ArenaFileException(lineNumber, column, $"unknown cell {shown}; cells are W B . D G * 1-7 a r f d");
            }

            cells.Add((c, column));
        }

        return new Row(lineNumber, cells, line.Length + 1);
    }
}
