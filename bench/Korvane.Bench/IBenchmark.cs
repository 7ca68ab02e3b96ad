namespace Korvane.Bench;

/// <summary>A benchmark the program runs by name; add a class implementing it and it is found by reflection.</summary>
public interface IBenchmark
{
    string Name { get; }

    /// <summary>One line saying what it measures, for the list.</summary>
    string Description => "";

    void Run(string[] args);
}
