/*
 * Checks the extension methods of the game's core code by calling them on small inputs and
 * comparing with results worked out by hand. Number, text, grid and list helpers run on plain
 * values, while the seeded draws, key, scene and template tests first reset the engine or start a
 * test scene, because those helpers read process-wide engine state. Helpers that log are run under
 * a LogCapture, which also lets a test count the messages. Scene tests build a parent with marked
 * children through NewChildren, then act on it and look at the hierarchy before or after running a
 * frame.
 */
using System.Numerics;
using Keel;
using Keel.Input;
using Keel.Rendering;
using Keel.Scenes;
using T1;

namespace Game.Tests.Core;

public sealed class ExtensionsTests
{
    /// <summary>
    /// The result takes the sign of the modulus, not of the value: -6 over 5 leaves -1 in C#, and
    /// one more 5 gives 4. int.MinValue leaves -2 over 7, hence 5. A zero or negative max yields 0
    /// instead of a division error.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, 4)]
    [InlineData(-5, 5, 0)]
    [InlineData(7, 5, 2)]
    [InlineData(0, 5, 0)]
    [InlineData(-6, 5, 4)]
    [InlineData(int.MinValue, 7, 5)]
    [InlineData(3, 0, 0)]
    [InlineData(3, -4, 0)]
    public void WrapIsANonNegativeModulo(int value, int max, int expected) => Assert.Equal(expected, value.Wrap(max));

    /// <summary>
    /// The unit is chosen before rounding, so 999999 stays in thousands and 999.999 prints as
    /// 1000.0K. 1250 gives 1.25, which rounds up to 1.3K. Numbers below 1000, negative ones
    /// included, are printed plain without the format.
    /// </summary>
    [Theory]
    [InlineData(999999, "1000.0K")]
    [InlineData(1000000, "1.0M")]
    [InlineData(1500000, "1.5M")]
    [InlineData(999, "999")]
    [InlineData(1000, "1.0K")]
    [InlineData(1250, "1.3K")]
    [InlineData(-5000, "-5000")]
    public void KiloFormatUsesThousandsAndMillions(int num, string expected) => Assert.Equal(expected, num.KiloFormat("0.0"));

    /// <summary>
    /// A space goes in where a capital follows a lower-case letter or a digit, so the capitals in
    /// ABCDef stay together. The first letter is raised, a leading underscore is left as it is, and
    /// null comes back as null.
    /// </summary>
    [Theory]
    [InlineData("myVariableName", "My Variable Name")]
    [InlineData("ABCDef", "ABCDef")]
    [InlineData("PascalCase", "Pascal Case")]
    [InlineData("level2Boss", "Level2 Boss")]
    [InlineData("x", "X")]
    [InlineData("_private", "_private")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void SplitPascalCaseSeparatesWords(string? input, string? expected) => Assert.Equal(expected, input.SplitPascalCase(' '));

    /// <summary>
    /// A part that can't be read is dropped and the rest keep their order. That covers letters and
    /// numbers too large for an int, such as 99999999999, while blanks around a number are
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("1,2,3", new[] { 1, 2, 3 })]
    [InlineData("1,,2", new[] { 1, 2 })]
    [InlineData("4,5,", new[] { 4, 5 })]
    [InlineData(" -7 , 8", new[] { -7, 8 })]
    [InlineData("", new int[0])]
    [InlineData("1,x,2", new[] { 1, 2 })]
    [InlineData("99999999999,3", new[] { 3 })]
    public void SplitToIntSkipsEmptyAndUnreadableParts(string text, int[] expected)
    {
        // Some of these rows log warnings, and the capture takes them in; the test below checks
        // the warnings themselves.
        using var log = new LogCapture();
        Assert.Equal(expected, text.SplitToInt(","));
    }

    [Fact]
    public void SplitToIntWarnsAboutAPartThatIsNotANumber()
    {
        using var log = new LogCapture();

        "1,,2,".SplitToInt(",");
        // Empty parts, in the middle or at the end, are skipped silently. Only a part with
        // unreadable content is worth a warning.
        Assert.Empty(log.Warnings);

        "1;x".SplitToInt(";");
        // One bad part gives exactly one warning, and the message quotes the part so it can be
        // found in the source text.
        Assert.Contains("'x'", Assert.Single(log.Warnings));
    }

    [Fact]
    public void OneToTwoDimListsRowsFromTheTopDown()
    {
        // Width comes first, then height. Flat index i lands at x = i % 3 and y = 1 - i / 3, so
        // value 4 at index 3 goes to x 0, y 0.
        int[,] grid = new[] { 1, 2, 3, 4, 5, 6 }.OneToTwoDim(3, 2);

        Assert.Equal(1, grid[0, 1]);
        Assert.Equal(3, grid[2, 1]);
        Assert.Equal(4, grid[0, 0]);
        Assert.Equal(6, grid[2, 0]);
        // The flattening must use the same top-down order, or the two methods would no longer undo
        // each other.
        Assert.Equal([1, 2, 3, 4, 5, 6], grid.TwoToOneDim());
    }

    /// <summary>
    /// Non-square sizes matter here: swapping width and height in one of the methods would go
    /// unnoticed with 4 by 4 alone.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(2, 5)]
    [InlineData(4, 4)]
    public void GridLayoutsRoundTrip(int width, int height)
    {
        // Values start at 10, so a cell that was left unfilled shows up as 0 and can't be mistaken
        // for data.
        int[] flat = Enumerable.Range(10, width * height).ToArray();
        int[,] grid = flat.OneToTwoDim(width, height);

        Assert.Equal(flat, grid.TwoToOneDim());
        Assert.Equal(grid, grid.TwoToOneDim().OneToTwoDim(width, height));
    }

    [Fact]
    public void ReversingRowsAndColumns()
    {
        int[,] grid = { { 1, 2, 3 }, { 4, 5, 6 } }; // [x, y]: width 2, height 3

        // The copy reverses along y within each x, turning 1, 2, 3 into 3, 2, 1. The next two
        // asserts check the copy and that the source grid kept its values.
        int[,] columns = grid.ReversedColumnsCopy();
        Assert.Equal(new[,] { { 3, 2, 1 }, { 6, 5, 4 } }, columns);
        Assert.Equal(new[,] { { 1, 2, 3 }, { 4, 5, 6 } }, grid);

        // Unlike the copy above, this changes the grid in place and swaps along x, so the two
        // inner groups trade places.
        grid.ReverseRows();
        Assert.Equal(new[,] { { 4, 5, 6 }, { 1, 2, 3 } }, grid);

        // Works on the grid already changed by ReverseRows, so the expected result shows both
        // reversals together.
        grid.ReverseColumns();
        Assert.Equal(new[,] { { 6, 5, 4 }, { 3, 2, 1 } }, grid);
    }

    [Fact]
    public void AShortArrayFillsOnlyTheCellsItHas()
    {
        // Three values for four cells: 1 and 2 fill the top row (y = 1), 3 goes to x 0, y 0, and
        // the cell at x 1, y 0 keeps the type's default of 0.
        int[,] grid = new[] { 1, 2, 3 }.OneToTwoDim(2, 2);

        Assert.Equal(new[,] { { 3, 1 }, { 0, 2 } }, grid);
    }

    [Fact]
    public void IntegerRangesIncludeTheirEnd()
    {
        var counted = new List<int>();
        // The foreach works through a GetEnumerator extension. A plain int is a count, so 3 gives
        // 0, 1, 2 and 0 gives nothing.
        foreach (int i in 3)
        {
            counted.Add(i);
        }

        var ranged = new List<int>();
        // A Range includes its end here, unlike C# slicing: 2..4 gives three values and 5..5 gives
        // one, not none.
        foreach (int i in 2..4)
        {
            ranged.Add(i);
        }

        var single = new List<int>();
        foreach (int i in 5..5)
        {
            single.Add(i);
        }

        var none = new List<int>();
        foreach (int i in 0)
        {
            none.Add(i);
        }

        Assert.Equal([0, 1, 2], counted);
        Assert.Equal([2, 3, 4], ranged);
        Assert.Equal([5], single);
        Assert.Empty(none);
    }

    /// <summary>
    /// An index with ^ needs a length to count back from, and a bare range has none. Both ends are
    /// tried, since either one can carry the ^.
    /// </summary>
    [Fact]
    public void ARangeCountedFromTheEndIsAnError()
    {
        Assert.Throws<ArgumentException>(() => (1..^1).GetEnumerator());
        Assert.Throws<ArgumentException>(() => (^3..4).GetEnumerator());
    }

    /// <summary>
    /// Uses the non-negative modulo of the list length: -4 over 3 gives 2, so "c", and int.MinValue
    /// gives 1, so "b".
    /// </summary>
    [Theory]
    [InlineData(0, "a")]
    [InlineData(4, "b")]
    [InlineData(-1, "c")]
    [InlineData(-4, "c")]
    [InlineData(int.MinValue, "b")]
    public void PickModdedWrapsAnyIndex(int index, string expected) =>
        Assert.Equal(expected, new[] { "a", "b", "c" }.PickModded(index));

    /// <summary>
    /// An empty list has no index to wrap or clamp to, so these pickers return the element type's
    /// default, null for strings, instead of throwing.
    /// </summary>
    [Fact]
    public void PickingFromAnEmptyListGivesTheDefault()
    {
        string[] empty = [];

        Assert.Null(empty.PickModded(-3));
        Assert.Null(empty.PickClamped(2));
        Assert.Null(empty.PickRandom());
        Assert.Null(empty.RandomSeeded(new MersenneTwister()));
    }

    /// <summary>
    /// An index below the list gives the first item and one past the end gives the last: -5 reads
    /// index 0 and 9 reads index 2.
    /// </summary>
    [Theory]
    [InlineData(-5, 10)]
    [InlineData(1, 20)]
    [InlineData(9, 30)]
    public void PickClampedKeepsTheIndexInTheList(int index, int expected) =>
        Assert.Equal(expected, new[] { 10, 20, 30 }.PickClamped(index));

    [Fact]
    public void PickRandomWithASeedIsRepeatable()
    {
        Engine.Reset();
        int[] items = Enumerable.Range(0, 100).ToArray();

        // Both calls pass the same seed with no engine reset in between, so the first draw must
        // not influence the second.
        int first = items.PickRandom(17);
        int second = items.PickRandom(17);

        Assert.Equal(first, second);
    }

    [Fact]
    public void SeededDrawsRepeatForTheSameSeed()
    {
        int[] items = Enumerable.Range(0, 50).ToArray();
        // Each call gets its own generator, because a shared one would have moved on and the
        // second order would differ.
        List<int> a = Enumerable.Range(0, 10).ToList().ShuffleSeeded(new MersenneTwister(3)).ToList();
        List<int> b = Enumerable.Range(0, 10).ToList().ShuffleSeeded(new MersenneTwister(3)).ToList();

        Assert.Equal(a, b);
        // Sorting the result brings back 0 to 9, which proves that nothing was lost or doubled.
        // The seed is fixed, so the check that the order changed can't fail by chance.
        Assert.Equal(Enumerable.Range(0, 10), a.Order());
        Assert.NotEqual(Enumerable.Range(0, 10), a);
        Assert.Equal(items.RandomSeeded(new MersenneTwister(8)), items.RandomSeeded(new MersenneTwister(8)));
    }

    [Fact]
    public void ShuffleReturnsAPermutationFromTheSeededSourceAndLeavesTheSource()
    {
        int[] source = Enumerable.Range(0, 20).ToArray();
        // Shuffle takes no generator and draws from the engine's random source, so the engine is
        // reset to the same seed before each call to get the same order.
        Engine.Reset(new EngineOptions { Seed = 5 });
        List<int> shuffled = source.Shuffle();
        Engine.Reset(new EngineOptions { Seed = 5 });
        List<int> again = source.Shuffle();

        Assert.Equal(source, shuffled.Order());
        Assert.Equal(shuffled, again);
        // The shuffled list is a new one; the array passed in must keep its order.
        Assert.Equal(Enumerable.Range(0, 20), source);
    }

    [Fact]
    public void FindClosestPrefersTheLastOfEquallyNearPoints()
    {
        Vector3[] points = [new(1, 0, 0), new(-1, 0, 0), new(5, 0, 0)];

        // Points 0 and 1 are both at distance 1 from the origin, and the later index wins the tie.
        // The result is an index, and -1 means the list was empty.
        Assert.Equal(1, points.FindClosest(Vector3.Zero));
        Assert.Equal(2, points.FindClosest(new Vector3(4, 0, 0)));
        Assert.Equal(-1, Array.Empty<Vector3>().FindClosest(Vector3.Zero));
    }

    /// <summary>
    /// A value outside the source interval carries on along the same line: 15 in 0 to 10 is 1.5 of
    /// the way, giving 150. A target running downwards works too.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 100f, 50f)]
    [InlineData(15f, 0f, 10f, 0f, 100f, 150f)]
    [InlineData(2f, 0f, 4f, 10f, 0f, 5f)]
    public void MapIsUnclamped(float value, float from1, float to1, float from2, float to2, float expected) =>
        Assert.Equal(expected, value.Map(from1, to1, from2, to2), 4);

    /// <summary>
    /// Clamping must also hold for a target that runs from high to low: 15 onto 100 to 0 would give
    /// -50 and stops at 0, the lower end.
    /// </summary>
    [Theory]
    [InlineData(15f, 0f, 10f, 0f, 100f, 100f)]
    [InlineData(-5f, 0f, 10f, 0f, 100f, 0f)]
    [InlineData(15f, 0f, 10f, 100f, 0f, 0f)]
    [InlineData(5f, 0f, 10f, 100f, 0f, 50f)]
    public void MapClampedStaysInTheTargetInterval(float value, float from1, float to1, float from2, float to2, float expected) =>
        Assert.Equal(expected, value.MapClamped(from1, to1, from2, to2), 4);

    [Fact]
    public void SmallHelpersFollowTheirFormulas()
    {
        Assert.Equal(7.5f, 0.25f.Map01(5f, 15f));
        Assert.True(1f.Approx(1f + 5e-7f));
        // A difference of 1e-5 is too large near 1, while 5e-7 above passes. Near zero a tiny
        // absolute difference has to count as equal.
        Assert.False(1f.Approx(1.00001f));
        Assert.True(0f.Approx(float.Epsilon));
        // A quaternion and its negation describe the same rotation, so they must compare as equal
        // although their components differ.
        Assert.True(Quaternion.Identity.Approx(new Quaternion(0, 0, 0, -1), 0.001f));
        Assert.False(Quaternion.Identity.Approx(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), 0.001f));

        // Angles are in degrees and turn counter-clockwise: (1, 0) becomes (0, 1), up to rounding
        // in the sine and cosine.
        Vector2 turned = new Vector2(1, 0).RotateBy(90f);
        Assert.Equal(0f, turned.X, 5);
        Assert.Equal(1f, turned.Y, 5);

        // The limit itself is in range: 9 + 16 = 25 equals 5 squared. The out value is the squared
        // distance, not the distance. Adding 0.1 on z makes 25.01 and falls outside.
        Assert.True(Vector3.Zero.InRange(new Vector3(3, 4, 0), 5f, out float squared));
        Assert.Equal(25f, squared);
        Assert.False(Vector3.Zero.InRange(new Vector3(3, 4, 0.1f), 5f));

        Assert.Equal(new Vector3(1, 9, 3), new Vector3(1, 2, 3).SetY(9));
        Assert.Equal(new Vector3(2, 3, 4), new Vector3(1, 2, 3).Add(1, 1, 1));
        Assert.Equal(new Vector3(1, 2, 8), new Vector3(1, 2, 3).AddZ(5).Set(z: 8));
        Assert.Equal(0.5f, Color.White.SetA(0.5f).A);
    }

    /// <summary>
    /// Six hex digits mean an alpha of 1, and eight carry it at the end, where 80 is 128 of 255.
    /// Text that can't be read, or null, gives a colour with all four parts 0.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#00FF0080", 0f, 1f, 0f, 128f / 255f)]
    [InlineData("blue", 0f, 0f, 1f, 1f)]
    [InlineData("#GG0000", 0f, 0f, 0f, 0f)]
    [InlineData("nonsense", 0f, 0f, 0f, 0f)]
    [InlineData(null, 0f, 0f, 0f, 0f)]
    public void ToColorParsesHtmlColours(string? text, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), text.ToColor());

    [Fact]
    public void ColourConversions()
    {
        var colour = new Color(0.5f, 0.25f, 1f, 0.3f);

        Assert.Equal(new Vector4(0.5f, 0.25f, 1f, 0.3f), colour.ToVector4());
        Color gamma = colour.LinearToGamma();
        Assert.Equal(MathF.Pow(0.5f, 2.2f), gamma.R);
        // 1 stays 1 under a power function, and alpha is passed through unchanged because it is
        // not a colour intensity.
        Assert.Equal(1f, gamma.B);
        Assert.Equal(0.3f, gamma.A);
    }

    /// <summary>
    /// The lowest byte comes first, so 01 01 is 1 + 256. The top bit of the last byte is the sign:
    /// FF alone is -1, and an extra 00 makes it 255. Null and empty both read as 0.
    /// </summary>
    [Theory]
    [InlineData(null, "0")]
    [InlineData(new byte[0], "0")]
    [InlineData(new byte[] { 0x01, 0x01 }, "257")]
    [InlineData(new byte[] { 0xFF }, "-1")]
    [InlineData(new byte[] { 0xFF, 0x00 }, "255")]
    public void ToBigIntReadsLittleEndianTwosComplement(byte[]? bytes, string expected) =>
        Assert.Equal(BigInteger.Parse(expected), bytes.ToBigInt());

    /// <summary>
    /// C# uses only the low five bits of a shift count for an int, so 1 &lt;&lt; 32 equals 1 and 1
    /// &lt;&lt; -1 hits bit 31. Without a range check, layers 32 and -1 would wrongly be found in a
    /// mask of -1.
    /// </summary>
    [Theory]
    [InlineData(0b1010, 1, true)]
    [InlineData(0b1010, 2, false)]
    [InlineData(int.MinValue, 31, true)]
    [InlineData(-1, 32, false)]
    [InlineData(-1, -1, false)]
    public void ContainsTestsOneLayerBit(int mask, int layer, bool expected) => Assert.Equal(expected, mask.Contains(layer));

    [Fact]
    public void GetOrDefaultStoresTheDefaultForAnAbsentKey()
    {
        var counts = new Dictionary<string, int> { ["a"] = 3 };

        Assert.Equal(3, counts.GetOrDefault("a"));
        Assert.Equal(0, counts.GetOrDefault("b"));
        Assert.Equal(9, counts.GetOrDefault("c", 9));
        // The look-up also writes: the absent keys b and c are now in the dictionary with the
        // value that was returned, so a plain read can make it grow.
        Assert.Equal(new Dictionary<string, int> { ["a"] = 3, ["b"] = 0, ["c"] = 9 }, counts);
    }

    [Fact]
    public void KeysAreReadFromTheKeyboard()
    {
        var input = new ScriptedInput();
        Engine.Reset(new EngineOptions { Input = input });

        // Scripted input is seen once a frame has run. Down holds for the frame of the press
        // alone, while Hold stays true as long as the key is not released.
        input.PressKey(Key.F1);
        Engine.RunFrame();
        Assert.True(Key.F1.Down());
        Assert.True(Key.F1.Hold());

        Engine.RunFrame();
        Assert.False(Key.F1.Down());
        Assert.True(Key.F1.Hold());

        input.PressKey(Key.LeftShift);
        input.PressKey(Key.F2);
        Engine.RunFrame();
        // With shift held, Down reports nothing for another key unless the caller asks to ignore
        // shift.
        Assert.False(Key.F2.Down());
        Assert.True(Key.F2.Down(ignoreShift: true));
    }

    [Fact]
    public void ClipboardTextGoesToTheInstalledWriter()
    {
        using var log = new LogCapture();
        // With no writer installed the text goes nowhere and a single info message is logged
        // instead of an exception.
        Extensions.ClipboardWriter = null;
        "lost".CopyToClipboard();
        Assert.Single(log.Infos);

        var copied = new List<string>();
        Extensions.ClipboardWriter = copied.Add;
        try
        {
            "kept".CopyToClipboard();
        }
        finally
        {
            // The writer is static, so it is removed even if the copy throws; otherwise later
            // tests would write into this list.
            Extensions.ClipboardWriter = null;
        }

        Assert.Equal(["kept"], copied);
    }

    [Fact]
    public void ActiveChildCountCountsOwnFlags()
    {
        TestScene.Start();
        GameObject parent = NewChildren(3);
        parent.Transform.GetChild(1).GameObject.SetActive(false);
        // With the parent off, no child is active in the hierarchy. The count still gives 2,
        // because it looks at each child's own flag.
        parent.SetActive(false);

        Assert.Equal(2, parent.Transform.ActiveChildCount());
    }

    [Fact]
    public void DestroyChildrenWaitsForTheEndOfTheFrameInAScene()
    {
        TestScene.Start();
        GameObject parent = NewChildren(3);
        GameObject first = parent.Transform.GetChild(0).GameObject;

        parent.Transform.DestroyChildren();

        // Destruction is only queued at this point. Code that reads the child count in the same
        // frame still sees all three.
        Assert.Equal(3, parent.Transform.ChildCount);
        Engine.RunFrame();
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void DestroyChildrenOfATemplateIsImmediate()
    {
        Engine.Reset();
        GameObject template = GameObject.CreateTemplate("template");
        new GameObject("a", null).Transform.SetParent(template.Transform);
        new GameObject("b", null).Transform.SetParent(template.Transform);

        // No frame is run in this test, so the count of 0 below shows that the children of a
        // template go at once.
        template.Transform.DestroyChildren();

        Assert.Equal(0, template.Transform.ChildCount);
    }

    [Fact]
    public void LayersAndComponentsOnObjects()
    {
        TestScene.Start();
        GameObject parent = NewChildren(2);
        // The grandchild has no Marker, so the component search below misses it and its layer is
        // checked separately. It shows that the layer goes deeper than one level.
        new GameObject("grandchild").Transform.SetParent(parent.Transform.GetChild(0));

        Extensions.SetLayerRecursively(parent, 9);

        Assert.All(parent.GetComponentsInChildren<Marker>(includeInactive: true), m => Assert.Equal(9, m.GameObject.Layer));
        Assert.Equal(9, parent.Transform.GetChild(0).GetChild(0).GameObject.Layer);

        // The parent has no Marker yet, so this call adds one. The later call, made through the
        // component, must find that same one and not add a second.
        Marker marker = Extensions.GetOrAddComponent<Marker>(parent);
        Assert.Same(marker, parent.GetComponent<Marker>());
        Assert.Same(marker, marker.GetOrAddComponent<Marker>());
    }

    /// <summary>
    /// Builds an active parent with count children named child0, child1 and so on. Each child has a
    /// Marker and the parent has none, which the component test relies on.
    /// </summary>
    private static GameObject NewChildren(int count)
    {
        var parent = new GameObject("parent");
        for (int i = 0; i < count; i++)
        {
            var child = new GameObject("child" + i);
            child.AddComponent<Marker>();
            child.Transform.SetParent(parent.Transform);
        }

        return parent;
    }

    private sealed class Marker : Component
    {
    }
}
