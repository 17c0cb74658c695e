using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization;

namespace Vexel;

/// <summary>
/// Names the source-generated JSON metadata (a <see cref="JsonSerializerContext"/> built with
/// <c>IncludeFields = true</c>) of an assembly's configuration assets. Assets of that assembly are then read and
/// written without serializers built by reflection at run time, which a cold start would pay for on its first
/// load; the text is the same either way. Assets of an assembly without one are read through reflection.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = false)]
public sealed class ConfigAssetMetadataAttribute(
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type context) : Attribute
{
    /// <summary>The context class; it needs a public parameterless constructor.</summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    public Type Context { get; } = context ?? throw new ArgumentNullException(nameof(context));
}
