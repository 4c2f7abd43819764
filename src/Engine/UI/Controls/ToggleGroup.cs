/*
 * Keeps a list of toggles that register themselves and switches the others off when one goes on. A
 * toggle calls NotifyToggleOn from its own Set; the group then sets the others off, and their Set
 * asks AnyTogglesOn whether that is allowed. EnsureValidState repairs the group as a whole when it
 * is enabled and at Start.
 */
namespace Engine.UI;

/// <summary>Keeps at most one of its toggles on; with <see cref="allowSwitchOff"/> off, exactly one once any is.</summary>
public class ToggleGroup : UIBehaviour
{
#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private bool m_AllowSwitchOff;
#pragma warning restore IDE1006, IDE0044

    /// <summary>
    /// In order of registration, which decides the toggle EnsureValidState turns on or keeps.
    /// </summary>
    private readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff
    {
        get => m_AllowSwitchOff;
        set => m_AllowSwitchOff = value;
    }

    public void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Switches every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // A toggle has to register before it reports being on.
        if (!_toggles.Contains(toggle))
        {
            throw new ArgumentException($"Toggle {toggle} is not part of ToggleGroup {this}", nameof(toggle));
        }

        // Loops over a copy, because listeners run by the change may register or unregister
        // toggles.
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle))
            {
                continue;
            }

            if (sendCallback)
            {
                t.isOn = false;
            }
            else
            {
                t.SetIsOnWithoutNotify(false);
            }
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.isOn);

    /// <summary>
    /// A snapshot, so callers can switch toggles while looping over it.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn).ToArray();

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = m_AllowSwitchOff;
        // Without this the last toggle still on would refuse to go off and turn itself back on.
        m_AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (sendCallback)
            {
                t.isOn = false;
            }
            else
            {
                t.SetIsOnWithoutNotify(false);
            }
        }

        m_AllowSwitchOff = old;
    }

    /// <summary>Without switch-off, turns the first toggle on when none is, and keeps only one on.</summary>
    public void EnsureValidState()
    {
        if (!m_AllowSwitchOff && !AnyTogglesOn() && _toggles.Count != 0)
        {
            _toggles[0].isOn = true;
            NotifyToggleOn(_toggles[0]);
        }

        var on = _toggles.Where(t => t.isOn).ToList();
        // The first one stays on throughout, so the others are allowed to go off.
        if (on.Count > 1)
        {
            var first = GetFirstActiveToggle()!;
            foreach (var t in on)
            {
                if (!ReferenceEquals(t, first))
                {
                    t.isOn = false;
                }
            }
        }
    }

    /// <summary>
    /// On enabling, the list may still be empty and nothing is chosen; by Start, toggles enabled in
    /// the meantime have registered.
    /// </summary>
    protected internal override void Start() => EnsureValidState();

    protected internal override void OnEnable() => EnsureValidState();
}
