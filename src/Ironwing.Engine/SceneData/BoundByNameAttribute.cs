namespace Ironwing.Engine;

/// <summary>
/// Marks a member that scene data, an event binding or a delayed call reaches by its name.
/// Such a name carries weight: renaming it breaks content, odd spelling included.
/// Members without the mark are free to take ordinary names.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class BoundByNameAttribute : Attribute
{
}
