/*
 * Collects vertices, indices and text runs in growable arrays, plus commands that name ranges of
 * the indices or runs. A producer appends its data first and then calls Extend with the range it
 * just added; a renderer walks Commands and looks those ranges up in the other spans. Clear starts
 * the next frame, and only entries below each count are meaningful.
 */
namespace Korvane.Platform.UI;

/// <summary>
/// What one frame of the interface draws, in order, in window pixels with the origin at the top-left. The buffers
/// are kept between frames so a steady screen draws without allocating.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawVertex[] _vertices = new UiDrawVertex[1024];
    private int[] _indices = new int[1536];
    private UiTextRun[] _runs = new UiTextRun[64];
    private UiDrawCommand[] _commands = new UiDrawCommand[128];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int RunCount { get; private set; }
    public int CommandCount { get; private set; }

    /// <summary>
    /// A span covers the array as it is now. An add that has to grow swaps in a new array, so take
    /// spans after the list is built.
    /// </summary>
    public ReadOnlySpan<UiDrawVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);
    public ReadOnlySpan<UiTextRun> Runs => _runs.AsSpan(0, RunCount);
    public ReadOnlySpan<UiDrawCommand> Commands => _commands.AsSpan(0, CommandCount);

    public void Clear()
    {
        // Runs and commands refer to strings and textures, so their used slots are wiped;
        // otherwise the kept buffers would hold those objects in memory. Indices only need the
        // count reset.
        Array.Clear(_runs, 0, RunCount);
        Array.Clear(_commands, 0, CommandCount);
        VertexCount = IndexCount = RunCount = CommandCount = 0;
    }

    internal int AddVertex(in UiDrawVertex v)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount] = v;
        return VertexCount++;
    }

    /// <summary>
    /// Lets AddMesh take back a mesh that turned out invisible. It does so before adding indices,
    /// so none point past the cut.
    /// </summary>
    internal void TruncateVertices(int count) => VertexCount = Math.Min(VertexCount, count);

    internal void AddIndex(int i)
    {
        if (IndexCount == _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[IndexCount++] = i;
    }

    internal void AddRun(in UiTextRun run)
    {
        if (RunCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
        _runs[RunCount++] = run;
    }

    /// <summary>Starts a command, or extends the last one when it draws the same way and directly precedes.</summary>
    internal void Extend(UiDrawCommandKind kind, Texture? texture, bool clipped, Rect clip, int first, int count)
    {
        if (CommandCount > 0)
        {
            ref var last = ref _commands[CommandCount - 1];
            // A last command with First 0 and Count 6 absorbs a new range starting at 6 with 3
            // entries and becomes Count 9. Clip is compared only when clipping is on.
            if (last.Kind == kind && ReferenceEquals(last.Texture, texture) && last.Clipped == clipped
                && (!clipped || last.Clip == clip) && last.First + last.Count == first)
            {
                last.Count += count;
                return;
            }
        }
        if (CommandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[CommandCount++] = new UiDrawCommand
        {
            Kind = kind, Texture = texture, Clipped = clipped, Clip = clip, First = first, Count = count,
        };
    }
}
