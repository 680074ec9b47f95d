namespace Dentro.Engine.Core;

/// <summary>
/// A behaviour type's place within each per-frame phase (<see cref="Behaviour.FixedStep"/>, <see cref="Behaviour.Update"/>,
/// <see cref="Behaviour.AfterUpdate"/>): lower runs first, and behaviours of the same place run in creation order.
/// Types without it have <see cref="Default"/>. Declare it where one behaviour reads what another writes in the same
/// phase, so the document's order of objects and components cannot change the outcome. Derived types inherit it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunOrderAttribute(int order) : Attribute
{
    /// <summary>The place of a type that declares none.</summary>
    public const int Default = 0;

    /// <summary>Camera rigs: after everything that moves what they follow.</summary>
    public const int Camera = 1000;

    public int Order { get; } = order;
}
