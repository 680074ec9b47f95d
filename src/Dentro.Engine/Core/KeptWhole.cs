namespace Dentro.Engine.Core;

/// <summary>
/// Why the engine's reflection over component types is safe in the natively compiled program: it names the
/// program's own assemblies as trimmer roots, so every type, field, method and constructor the binding, cloning
/// and callback lookups reflect over is compiled in. The suppressions of the trim warnings that cite this say so.
/// </summary>
internal static class KeptWhole
{
    public const string Reason =
        "Component, list and system types come from assemblies the native build keeps whole (TrimmerRootAssembly).";
}
