/*
 * Declares the parameters that Animator copies into its own tables by name, so a later edit to one
 * goes unread until the list's count changes.
 */
namespace Ironwing.Engine;

public enum AnimatorParameterKind
{
    Float,
    Bool,
    Int,
}

/// <summary>One declared animator parameter, as scene data lists it; only the default of its kind is read.</summary>
public sealed class AnimatorParameter
{
    /// <summary>
    /// Animator skips an entry whose name is empty or already taken by an earlier one.
    /// </summary>
    public string Name = "";
    /// <summary>
    /// Float when left unset, as the enum's zero value.
    /// </summary>
    public AnimatorParameterKind Kind;
    public float DefaultFloat;
    public bool DefaultBool;
    public int DefaultInt;

    public AnimatorParameter()
    {
    }

    public AnimatorParameter(string name, AnimatorParameterKind kind)
    {
        Name = name;
        Kind = kind;
    }

    public static AnimatorParameter Float(string name, float value = 0) =>
        new(name, AnimatorParameterKind.Float) { DefaultFloat = value };

    public static AnimatorParameter Bool(string name, bool value = false) =>
        new(name, AnimatorParameterKind.Bool) { DefaultBool = value };

    /// <summary>
    /// Int("AnimNum", 2) makes GetInteger("AnimNum") return 2 until SetInteger changes it.
    /// </summary>
    public static AnimatorParameter Int(string name, int value = 0) =>
        new(name, AnimatorParameterKind.Int) { DefaultInt = value };
}
