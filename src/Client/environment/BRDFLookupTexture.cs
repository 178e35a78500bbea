using System.Diagnostics.CodeAnalysis;
using Engine;

/// <summary>A marker component that scene data may carry; it has no fields and does nothing.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name; it stays outside any namespace.")]
public sealed class BRDFLookupTexture : Behaviour;
