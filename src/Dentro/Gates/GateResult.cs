namespace Dentro.Gates;

/// <summary>One gate's verdict on a level: passed, failed (with the first input or probe that broke it) or not run.</summary>
internal readonly record struct GateResult(GateVerdict Verdict, string? Detail = null)
{
    public static readonly GateResult NotRun = new(GateVerdict.NotRun);

    public static GateResult Pass(string? detail = null) => new(GateVerdict.Pass, detail);

    public static GateResult Fail(string detail) => new(GateVerdict.Fail, detail);

    public bool Failed => Verdict == GateVerdict.Fail;

    public string Mark => Verdict switch
    {
        GateVerdict.Pass => "ok",
        GateVerdict.Fail => "FAIL",
        GateVerdict.Exempt => "exempt",
        _ => "-",
    };
}
