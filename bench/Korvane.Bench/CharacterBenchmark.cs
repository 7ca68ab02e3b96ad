using System.Diagnostics;
using System.Globalization;
using Korvane.Characters;
using Korvane.Platform;

namespace Korvane.Bench;

/// <summary>
/// What assembling one soldier costs, as every spawn assembles one: the time and the bytes allocated for a whole new
/// soldier (a body change on the menu's stage), for a change of body on a match soldier's skeleton (as a player's
/// body changes into his character at his spawn), for a change of one worn part on a standing soldier, for applying
/// the same selection again, and for the whole match soldier a spawn builds (character, team bands, ragdoll, hit boxes).
/// </summary>
public sealed class CharacterBenchmark : IBenchmark
{
    public string Name => "characters";
    public string Description => "time and bytes to assemble one soldier of the greybox catalogue: [soldiers]";

    public void Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
        string data = Path.Combine(Path.GetTempPath(), "korvane-bench-characters-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var engine = new Engine(new EngineOptions { DataDirectory = data, Headless = true, Seed = 7 });
            using var scope = engine.Enter();
            CharacterMenuData catalogue = GreyboxCharacterCatalogue.Catalogue();
            var looks = new CharacterSelection[8];
            for (int i = 0; i < looks.Length; i++)
                looks[i] = CharacterGameplay.Normalize(Look(catalogue, i), catalogue);
            Console.WriteLine($"{count} soldiers, load average {LoadAverage()}");
            Console.WriteLine("case                median us   p90 us   max us   bytes each");
            // The first round compiles the code and fills the mesh and material caches; it says nothing.
            Measure(engine, catalogue, looks, 200, Change.Whole);
            foreach (Change change in Enum.GetValues<Change>())
                Console.WriteLine(Measure(engine, catalogue, looks, count, change));
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    private enum Change
    {
        Whole,
        Redress,
        OnePart,
        Same,
        Figure,
    }

    private static string Measure(Engine engine, CharacterMenuData catalogue, CharacterSelection[] looks, int count, Change change)
    {
        if (change == Change.Figure)
            return MeasureFigures(engine, looks, count);
        var stage = new SceneObject("Stage").AddComponent<CharacterAssembler>();
        stage.KeepSkeleton = change == Change.Redress;
        stage.Presents = change != Change.Redress;
        stage.Apply(catalogue, looks[0]);
        var times = new double[count];
        long bytes = 0;
        for (int i = 0; i < count; i++)
        {
            CharacterSelection next = change switch
            {
                Change.Whole or Change.Redress => looks[(i + 1) % 2 == 0 ? 0 : 1],
                Change.OnePart => HeadSwap(looks[0], i),
                _ => looks[0],
            };
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            stage.Apply(catalogue, next);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // Released parts go at the end of the frame, as in the game.
            if (i % 50 == 0)
                engine.RunFrames(1, 1f / 60f);
        }
        ReleaseStage(stage);
        engine.RunFrames(1, 1f / 60f);
        Array.Sort(times);
        return string.Create(CultureInfo.InvariantCulture,
            $"{change,-16} {times[count / 2],11:F1} {times[count * 9 / 10],8:F1} {times[^1],8:F1} {bytes / count,12}");
    }

    private static string MeasureFigures(Engine engine, CharacterSelection[] looks, int count)
    {
        count = Math.Max(1, count / 10);
        var times = new double[count];
        long bytes = 0;
        var parent = new SceneObject("Soldiers").Transform;
        for (int i = 0; i < count; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            Korvane.Content.SoldierFigure figure = Korvane.Content.SoldierBody.BuildFigure(parent, new Color(0.2f, 0.5f, 0.9f, 1f), null, looks[i % looks.Length]);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            CharacterAssembler.Release(figure.Character.SceneObject);
            engine.RunFrames(1, 1f / 60f);
        }
        CharacterAssembler.Release(parent.SceneObject);
        engine.RunFrames(1, 1f / 60f);
        Array.Sort(times);
        return string.Create(CultureInfo.InvariantCulture,
            $"{Change.Figure,-16} {times[count / 2],11:F1} {times[count * 9 / 10],8:F1} {times[^1],8:F1} {bytes / count,12}");
    }

    private static void ReleaseStage(CharacterAssembler stage)
    {
        stage.Clear();
        CharacterAssembler.Release(stage.SceneObject);
    }

    /// <summary>Male and female looks alternate, so a whole change always rebuilds the body.</summary>
    private static CharacterSelection Look(CharacterMenuData catalogue, int i)
    {
        var bodies = Array.FindAll(catalogue.bodies, b => b is not null);
        BodyDefinition body = bodies[i % 2 == 0 ? i / 2 % 2 : 2 + i / 2 % 2]!;
        var look = new CharacterSelection { Gender = body.gender };
        if (body.gender == CharacterGender.Male) look.MaleBody = body.id; else look.FemaleBody = body.id;
        foreach (EquipmentCategory category in Enum.GetValues<EquipmentCategory>())
        {
            var options = Array.FindAll(catalogue.items, it => it is not null && it.category == category && !it.isNone && it.Supports(body.gender));
            look.SetItem(category, options[i % options.Length]!.id);
        }
        return look;
    }

    private static CharacterSelection HeadSwap(CharacterSelection look, int i)
    {
        var swapped = look.Copy();
        swapped.Head = i % 2 == 0 ? "HeadCap" : "HeadHelmet";
        return swapped;
    }

    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
