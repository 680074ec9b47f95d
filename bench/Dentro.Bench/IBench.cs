namespace Dentro.Bench;

/// <summary>One group of measurements: an engine facility or the game. Its last figures sit beside its source file.</summary>
internal interface IBench
{
    string Name { get; }

    void Run(BenchTable table);
}
