namespace FistStreet.Desktop;

/// <summary>
/// Puts a frame's quads, given back to front, into an order that draws the same picture with
/// fewer texture switches: a quad moves back to join the latest earlier run of its texture when it
/// overlaps none of the quads it moves past. Quads whose screen boxes do not overlap cover no
/// common pixel, so swapping them changes nothing on screen; any two that may overlap keep their
/// order (boxes that only touch count as overlapping). Each switch costs the renderer a draw call,
/// which under a software renderer is most of a frame's time on a busy street. Allocates nothing
/// once its arrays have grown.
/// </summary>
sealed class TextureBatcher
{
    /// <summary>How many runs back a quad looks for one of its texture.</summary>
    const int RunsLookedBack = 48;
    /// <summary>How many quads of a run a quad checks one by one when the run's box overlaps it;
    /// a run with more is taken as overlapping.</summary>
    const int QuadsCheckedPerRun = 24;

    struct Box { public float MinX, MinY, MaxX, MaxY; }

    struct Run
    {
        public uint Texture;
        public int First, Last; // quads, linked through next
        public int Count;
        public Box Bounds;
    }

    Box[] boxes = new Box[256];
    int[] next = new int[256];
    Run[] runs = new Run[256];
    int[] order = new int[256];
    int count, runCount;

    /// <summary>The order worked out by <see cref="Finish"/>: indices of the quads as added.</summary>
    public ReadOnlySpan<int> Order => new(order, 0, count);
    /// <summary>Texture switches in that order (runs of one texture).</summary>
    public int Runs => runCount;

    public void Clear()
    {
        count = 0;
        runCount = 0;
    }

    /// <summary>Adds the next quad, back to front, by its texture and its box on the screen.</summary>
    public void Add(uint texture, float minX, float minY, float maxX, float maxY)
    {
        if (count == boxes.Length)
        {
            Array.Resize(ref boxes, count * 2);
            Array.Resize(ref next, count * 2);
            Array.Resize(ref order, count * 2);
        }
        int q = count++;
        var box = new Box { MinX = minX, MinY = minY, MaxX = maxX, MaxY = maxY };
        boxes[q] = box;
        next[q] = -1;

        int stop = Math.Max(0, runCount - RunsLookedBack);
        for (int r = runCount - 1; r >= stop; r--)
        {
            ref var run = ref runs[r];
            if (run.Texture == texture)
            {
                next[run.Last] = q;
                run.Last = q;
                run.Count++;
                run.Bounds = Union(run.Bounds, box);
                return;
            }
            if (Overlaps(run, box)) break;
        }
        if (runCount == runs.Length) Array.Resize(ref runs, runCount * 2);
        runs[runCount++] = new Run { Texture = texture, First = q, Last = q, Count = 1, Bounds = box };
    }

    /// <summary>Works out <see cref="Order"/>: the runs one after the other.</summary>
    public void Finish()
    {
        int k = 0;
        for (int r = 0; r < runCount; r++)
            for (int q = runs[r].First; q >= 0; q = next[q]) order[k++] = q;
    }

    bool Overlaps(in Run run, in Box box)
    {
        if (!Overlaps(run.Bounds, box)) return false;
        if (run.Count > QuadsCheckedPerRun) return true;
        for (int q = run.First; q >= 0; q = next[q])
            if (Overlaps(boxes[q], box)) return true;
        return false;
    }

    static bool Overlaps(in Box a, in Box b) =>
        a.MinX <= b.MaxX && b.MinX <= a.MaxX && a.MinY <= b.MaxY && b.MinY <= a.MaxY;

    static Box Union(in Box a, in Box b) => new()
    {
        MinX = MathF.Min(a.MinX, b.MinX), MinY = MathF.Min(a.MinY, b.MinY),
        MaxX = MathF.Max(a.MaxX, b.MaxX), MaxY = MathF.Max(a.MaxY, b.MaxY),
    };
}
