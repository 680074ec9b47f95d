namespace Dentro.Gates;

/// <summary>The gates' names, as the table and the known-failures list write them.</summary>
internal static class GateNames
{
    public const string Solution = "solution";
    public const string NoPlan = "no-plan";
    public const string Needs = "needs";
    public const string NeverLost = "never-lost";

    public static readonly IReadOnlyList<string> All = [Solution, NoPlan, Needs, NeverLost];
}
