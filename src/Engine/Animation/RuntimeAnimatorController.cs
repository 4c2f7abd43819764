/*
 * Builds an animation state machine from JSON text, with state names resolved to positions in the
 * state list. The constructor is private, so FromJson is the way in. It reads parameters first,
 * then states, then the default state and the transitions. That order matters: conditions are
 * checked against the parameters already read, and StateIndex searches the states already added.
 */
using System.Text.Json;

namespace Engine;

/// <summary>The kinds of animator parameter.</summary>
public enum AnimatorControllerParameterType
{
    /// <summary>
    /// FromJson matches these member names against the document's text, ignoring case, so renaming
    /// a member changes which documents load.
    /// </summary>
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

/// <summary>How a transition condition compares its parameter with its threshold.</summary>
public enum AnimatorConditionMode
{
    If = 1,
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

/// <summary>A state machine of animation states read from JSON: its parameters, states and conditional transitions.</summary>
/// <remarks>
/// The document: <c>{"parameters":[{"name","type":"Int|Float|Bool|Trigger","default"}], "states":[{"name","length","loop","speed"}],
/// "defaultState", "transitions":[{"from" (a state or "Any"), "to", "duration" (seconds), "exitTime" (normalised; absent for
/// none), "conditions":[{"parameter","mode","threshold"}]}]}</c>. One layer. A bad document throws
/// <see cref="FormatException"/> naming what is wrong.
/// </remarks>
public sealed class RuntimeAnimatorController : Object
{
    private RuntimeAnimatorController(string name)
    {
        this.name = name;
    }

    /// <summary>
    /// Every kind of parameter keeps its default as a float, so a Bool that starts true is stored
    /// as 1.
    /// </summary>
    internal List<(string Name, AnimatorControllerParameterType Type, float Default)> Parameters { get; } = new();

    internal List<StateDef> States { get; } = new();

    internal List<TransitionDef> Transitions { get; } = new();

    /// <summary>
    /// Position in States, not a hash or a name; 0, the first state, when the document names none.
    /// </summary>
    internal int DefaultState { get; private set; }

    public static RuntimeAnimatorController FromJson(string json, string name = "Controller")
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException($"Animator controller '{name}' is not JSON: {e.Message}", e);
        }

        // The parsed document is released on leaving this block. That is sound because the
        // controller keeps only strings, numbers and enum values taken from it, never a
        // JsonElement.
        using (doc)
        {
            var c = new RuntimeAnimatorController(name);
            var root = doc.RootElement;
            if (root.TryGetProperty("parameters", out var ps))
            {
                foreach (var p in ps.EnumerateArray())
                {
                    var type = Enum.TryParse<AnimatorControllerParameterType>(Str(p, "type", name), true, out var t)
                        ? t
                        : throw new FormatException($"Animator controller '{name}': unknown parameter type '{Str(p, "type", name)}'.");
                    // JSON true becomes 1 and false 0, a number is taken as it is, and a missing
                    // default gives 0.
                    float d = p.TryGetProperty("default", out var dv)
                        ? dv.ValueKind switch { JsonValueKind.True => 1f, JsonValueKind.False => 0f, _ => dv.GetSingle() }
                        : 0f;
                    c.Parameters.Add((Str(p, "name", name), type, d));
                }
            }

            // At least one state is required, which keeps the fallback default index of 0 within
            // the list.
            if (!root.TryGetProperty("states", out var states) || states.GetArrayLength() == 0)
            {
                throw new FormatException($"Animator controller '{name}' has no states.");
            }

            foreach (var s in states.EnumerateArray())
            {
                // A missing length means 1, while an explicit 0 or negative length is rejected
                // just below.
                float length = s.TryGetProperty("length", out var l) ? l.GetSingle() : 1f;
                c.States.Add(new StateDef(
                    Str(s, "name", name),
                    length > 0f ? length : throw new FormatException($"Animator controller '{name}': a state's length must be above 0."),
                    s.TryGetProperty("loop", out var lp) && lp.GetBoolean(),
                    s.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1f));
            }

            c.DefaultState = root.TryGetProperty("defaultState", out var ds) ? c.StateIndex(ds.GetString() ?? string.Empty) : 0;
            if (root.TryGetProperty("transitions", out var ts))
            {
                foreach (var t in ts.EnumerateArray())
                {
                    string from = Str(t, "from", name);
                    var conditions = new List<(string, AnimatorConditionMode, float)>();
                    if (t.TryGetProperty("conditions", out var cs))
                    {
                        foreach (var cond in cs.EnumerateArray())
                        {
                            string parameter = Str(cond, "parameter", name);
                            // Conditions keep the parameter's name rather than an index, so a
                            // misspelt name is caught here at load. The comparison is
                            // case-sensitive, unlike that for types and modes.
                            if (!c.Parameters.Any(p => p.Name == parameter))
                            {
                                throw new FormatException($"Animator controller '{name}': a condition names the unknown parameter '{parameter}'.");
                            }

                            var mode = Enum.TryParse<AnimatorConditionMode>(Str(cond, "mode", name), true, out var m)
                                ? m
                                : throw new FormatException($"Animator controller '{name}': unknown condition mode '{Str(cond, "mode", name)}'.");
                            conditions.Add((parameter, mode, cond.TryGetProperty("threshold", out var th) ? th.GetSingle() : 0f));
                        }
                    }

                    // A source of "Any" is stored as -1 and is tested before the state lookup, so
                    // a state with that very name cannot be chosen as a source. With states Idle
                    // and Run, "Any" to "Run" gives From -1 and To 1. A negative duration is
                    // raised to 0 and a missing one becomes 0.25; a missing exitTime stays null,
                    // which keeps it distinct from 0.
                    c.Transitions.Add(new TransitionDef(
                        from == "Any" ? -1 : c.StateIndex(from),
                        c.StateIndex(Str(t, "to", name)),
                        t.TryGetProperty("duration", out var du) ? MathF.Max(0f, du.GetSingle()) : 0.25f,
                        t.TryGetProperty("exitTime", out var et) ? et.GetSingle() : null,
                        conditions));
                }
            }

            return c;
        }
    }

    /// <summary>
    /// Matches case exactly and returns the first hit, so of two states with the same name only the
    /// earlier can be reached by name.
    /// </summary>
    internal int StateIndex(string stateName)
    {
        int i = States.FindIndex(s => s.Name == stateName);
        return i >= 0 ? i : throw new FormatException($"Animator controller '{name}' has no state '{stateName}'.");
    }

    /// <summary>
    /// A missing property and one that is not a string fail alike, with the controller and property
    /// named in the message.
    /// </summary>
    private static string Str(JsonElement e, string property, string name)
        => e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new FormatException($"Animator controller '{name}': an entry lacks the text '{property}'.");

    internal sealed record StateDef(string Name, float Length, bool Loop, float Speed)
    {
        /// <summary>
        /// Computed once from the name at construction; a copy made using "with" and a new Name
        /// would keep the old hash.
        /// </summary>
        public int Hash { get; } = Animator.StringToHash(Name);
    }

    internal sealed record TransitionDef(int From, int To, float Duration, float? ExitTime, List<(string Parameter, AnimatorConditionMode Mode, float Threshold)> Conditions);
}
