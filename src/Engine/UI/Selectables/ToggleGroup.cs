/*
 * Holds the enabled toggles of a group, which register and unregister themselves. When one
 * switches on, it calls NotifyToggleOn to switch the rest off. Toggle checks AnyOtherOn and
 * AllowSwitchOff before letting one go off.
 */
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.UI.Selectables;

/// <summary>Keeps at most one of its toggles on; unless <see cref="AllowSwitchOff"/>, one stays on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t)
    {
        // Both joining a group and being enabled register a toggle; a duplicate would survive
        // Unregister, which removes one entry.
        if (!_toggles.Contains(t))
            _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool AnyOtherOn(Toggle except)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            if (_toggles[i] != except && _toggles[i].IsOn)
                return true;
        }
        return false;
    }

    /// <summary>Switches every other toggle off.</summary>
    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (t == on || !t.IsOn)
                continue;
            bool allow = AllowSwitchOff;
            // Lifted for this one call, so the toggle's own check cannot refuse to switch off.
            AllowSwitchOff = true;
            if (notify)
                t.IsOn = false;
            else
                t.SetIsOnWithoutNotify(false);
            AllowSwitchOff = allow;
        }
    }

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? GetFirstActiveToggle()
    {
        // Goes by registration order, so a toggle enabled again moves to the end.
        for (int i = 0; i < _toggles.Count; i++)
        {
            if (_toggles[i].IsOn)
                return _toggles[i];
        }
        return null;
    }
}
