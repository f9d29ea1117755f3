namespace Ironwing.Engine;

/// <summary>
/// Marks a member of a component that scene data sets, an event binding calls or a delayed
/// call names. The engine reaches only marked members by name: a scene or template file that
/// sets or binds an unmarked one is refused (file, place and member named), and a delayed call
/// to an unmarked operation throws. Such a name carries weight: renaming it breaks content,
/// odd spelling included. Members without the mark are free to take ordinary names.
/// Plain records that scene data fills (a level, an objective, a pool entry) carry no marks:
/// every public field of theirs is scene data.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class BoundByNameAttribute : Attribute
{
}
