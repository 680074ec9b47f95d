/*
 * Gate outcomes that GateResult turns into marks.
 */
namespace Dentro.Gates;

internal enum GateVerdict
{
    /// <summary>
    /// Zero, so a default GateResult reads as not run.
    /// </summary>
    NotRun,
    Pass,
    Fail,
    Exempt,
}
