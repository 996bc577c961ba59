namespace T1;

/// <summary>
/// Grids are indexed [x, y]: width is the first dimension, height the second, y = 0 the bottom row.
/// Flat arrays list the rows from the top row down, each row left to right.
/// </summary>
public static partial class Extensions
{
    /// <summary>The grid as a flat array: rows from y = height − 1 down to 0, each from x = 0 to width − 1.</summary>
    public static T[] TwoToOneDim<T>(this T[,] grid)
    {
        int width = grid.GetLength(0);
        int height = grid.GetLength(1);
        var array = new T[width * height];
        int i = 0;
        for (int y = height - 1; y >= 0; y--)
        {
            for (int x = 0; x < width; x++)
            {
                array[i++] = grid[x, y];
            }
        }

        return array;
    }

    /// <summary>
    /// A flat array as a grid: element i goes to [i mod width, height − 1 − i div width]. Elements beyond
    /// width × height are ignored; cells past the end of a short array keep the default.
    /// </summary>
    public static T[,] OneToTwoDim<T>(this T[] array, int width, int height)
    {
        var grid = new T[width, height];
        int count = Math.Min(array.Length, width * height);
        for (int i = 0; i < count; i++)
        {
            grid[i % width, height - 1 - (i / width)] = array[i];
        }

        return grid;
    }

    /// <summary>In place, for every y, reverses the order along x.</summary>
    public static void ReverseRows<T>(this T[,] grid)
    {
        int width = grid.GetLength(0);
        int height = grid.GetLength(1);
        for (int y = 0; y < height; y++)
        {
            for (int left = 0, right = width - 1; left < right; left++, right--)
            {
                (grid[left, y], grid[right, y]) = (grid[right, y], grid[left, y]);
            }
        }
    }

    /// <summary>In place, for every x, reverses the order along y.</summary>
    public static void ReverseColumns<T>(this T[,] grid)
    {
        int width = grid.GetLength(0);
        int height = grid.GetLength(1);
        for (int x = 0; x < width; x++)
        {
            for (int bottom = 0, top = height - 1; bottom < top; bottom++, top--)
            {
                (grid[x, bottom], grid[x, top]) = (grid[x, top], grid[x, bottom]);
            }
        }
    }

    /// <summary>A new grid holding the <see cref="ReverseColumns{T}"/> result; the source is unchanged.</summary>
    public static T[,] ReversedColumnsCopy<T>(this T[,] grid)
    {
        var copy = (T[,])grid.Clone();
        copy.ReverseColumns();
        return copy;
    }
}
