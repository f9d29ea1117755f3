namespace Ironwing.Engine;

/// <summary>
/// Named float, bool and integer parameters that drive an object's animations. The parameters
/// are declared in scene data; setting or reading one that is not declared (or is of another
/// kind) logs one warning per name and does nothing, as a mistyped name in content should not
/// stop the game.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The declared parameters with their defaults. Read on first use, and again when the list grows.</summary>
    [BoundByName]
    public List<AnimatorParameter> Parameters = new();

    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private AnimatorParameterKind[] _kinds = [];
    private float[] _floats = [];
    private int[] _ints = [];
    private int _builtFrom = -1;
    private HashSet<string>? _warned;

    public bool HasParameter(string name)
    {
        Build();
        return _index.ContainsKey(name);
    }

    public void SetFloat(string name, float value)
    {
        if (Find(name, AnimatorParameterKind.Float, out int i))
        {
            _floats[i] = value;
        }
    }

    public float GetFloat(string name) => Find(name, AnimatorParameterKind.Float, out int i) ? _floats[i] : 0f;

    public void SetBool(string name, bool value)
    {
        if (Find(name, AnimatorParameterKind.Bool, out int i))
        {
            _ints[i] = value ? 1 : 0;
        }
    }

    public bool GetBool(string name) => Find(name, AnimatorParameterKind.Bool, out int i) && _ints[i] != 0;

    public void SetInteger(string name, int value)
    {
        if (Find(name, AnimatorParameterKind.Int, out int i))
        {
            _ints[i] = value;
        }
    }

    public int GetInteger(string name) => Find(name, AnimatorParameterKind.Int, out int i) ? _ints[i] : 0;

    private bool Find(string name, AnimatorParameterKind kind, out int index)
    {
        Build();
        if (_index.TryGetValue(name, out index))
        {
            if (_kinds[index] == kind)
            {
                return true;
            }
            WarnOnce(name, $"'{name}' is a {KindName(_kinds[index])} parameter, not {KindName(kind)}");
            return false;
        }
        WarnOnce(name, $"no parameter '{name}'");
        return false;
    }

    private void Build()
    {
        if (_builtFrom == Parameters.Count)
        {
            return;
        }
        // Values already set survive a rebuild; new parameters start at their defaults.
        var oldKinds = _kinds;
        var oldFloats = _floats;
        var oldInts = _ints;
        var oldIndex = new Dictionary<string, int>(_index, StringComparer.Ordinal);
        _index.Clear();
        int n = Parameters.Count;
        _kinds = new AnimatorParameterKind[n];
        _floats = new float[n];
        _ints = new int[n];
        int count = 0;
        foreach (var p in Parameters)
        {
            if (p is null || string.IsNullOrEmpty(p.Name) || !_index.TryAdd(p.Name, count))
            {
                continue; // first declaration wins
            }
            _kinds[count] = p.Kind;
            if (oldIndex.TryGetValue(p.Name, out int old) && oldKinds[old] == p.Kind)
            {
                _floats[count] = oldFloats[old];
                _ints[count] = oldInts[old];
            }
            else
            {
                _floats[count] = p.DefaultFloat;
                _ints[count] = p.Kind == AnimatorParameterKind.Bool ? (p.DefaultBool ? 1 : 0) : p.DefaultInt;
            }
            count++;
        }
        _builtFrom = n;
    }

    private void WarnOnce(string name, string text)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(name))
        {
            SceneObjectOrNull?.Runtime?.Log.Warning($"Animator on {SceneObjectOrNull.Name}: {text}");
        }
    }

    private static string KindName(AnimatorParameterKind kind) => kind switch
    {
        AnimatorParameterKind.Float => "float",
        AnimatorParameterKind.Bool => "bool",
        _ => "integer",
    };
}
