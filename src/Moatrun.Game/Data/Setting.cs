using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// One on/off setting of the player's: its value, stored under its key (1 on, 0 off) the moment it changes, and the
/// screens bound to it. A screen binds with <see cref="Bind"/> and is told of every change until its component is
/// destroyed; the setting itself lives as long as the player data, across scenes.
/// </summary>
public sealed class Setting
{
    private readonly IPreferences prefs;
    private readonly Action? turnedOn;
    private readonly List<(Component Owner, Action<bool> Changed)> bound = new();

    /// <param name="turnedOn">What the store itself does when the setting goes on, before any screen hears of it.</param>
    internal Setting(IPreferences prefs, string key, bool defaultOn, Action? turnedOn = null)
    {
        this.prefs = prefs;
        this.turnedOn = turnedOn;
        Key = key;
        // Only 1 is on: any other stored number reads as off.
        IsOn = prefs.GetInt(key, defaultOn ? 1 : 0) == 1;
    }

    /// <summary>The key the value is stored under.</summary>
    public string Key { get; }

    public bool IsOn { get; private set; }

    /// <summary>Turns the setting round, stores it, then tells whoever is bound to it.</summary>
    public void Flip()
    {
        IsOn = !IsOn;
        prefs.SetInt(Key, IsOn ? 1 : 0);
        if (IsOn) turnedOn?.Invoke();
        for (var i = 0; i < bound.Count; i++)
        {
            var (owner, changed) = bound[i];
            if (owner.IsDestroyed)
            {
                // The screen has gone with its scene; its binding goes too.
                bound.RemoveAt(i--);
                continue;
            }
            changed(IsOn);
        }
    }

    /// <summary>Shows the value now through <paramref name="changed"/>, and again on every change while <paramref name="owner"/> lives.</summary>
    public void Bind(Component owner, Action<bool> changed)
    {
        bound.RemoveAll(b => b.Owner.IsDestroyed);
        bound.Add((owner, changed));
        changed(IsOn);
    }
}
