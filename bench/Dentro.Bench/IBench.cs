namespace Dentro.Bench;

/// <summary>One group of measurements of `dentro bench`; every implementation is found and run in name order.</summary>
internal interface IBench
{
    string Name { get; }

    void Run(BenchTable table);
}
