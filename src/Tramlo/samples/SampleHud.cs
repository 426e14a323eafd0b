/*
 * Draws two fixed help lines and a health line on each GUI pass, reading the health from the
 * spawner's player, or taking 0 without one, and rebuilding its text only when the number changes.
 */
using System.Globalization;
using Tramlo.Platform;

namespace Tramlo.Samples;

/// <summary>The actor sample's help line and the player's health, on the immediate-mode GUI.</summary>
public class SampleHud : Component
{
    public const string HELP_MOVE = "WASD or arrows: move   shift: run";
    public const string HELP_ACT = "space: jump   click: strike";

    public SampleSpawner? _spawner;

    private readonly GuiStyle _style = new() { FontSize = 20, WordWrap = false, TextColor = new Color(0.1f, 0.12f, 0.2f) };

    private string _healthText = "";
    /// <summary>
    /// NaN equals no number, so the first pass builds the text even when the health is 0.
    /// </summary>
    private float _shownHealth = float.NaN;

    protected override void GuiPass()
    {
        Gui.Label(new Rect(12f, 8f, Gui.ScreenSize.X - 24f, 28f), HELP_MOVE, _style);
        Gui.Label(new Rect(12f, 34f, Gui.ScreenSize.X - 24f, 28f), HELP_ACT, _style);
        var health = _spawner.IsAlive() && _spawner!.Player is { } player ? player._pHealth : 0f;
        if (health != _shownHealth)
        {
            _shownHealth = health;
            _healthText = health > 0f ? "Health " + health.ToString("0", CultureInfo.InvariantCulture) : "Down - back in a moment";
        }
        Gui.Label(new Rect(12f, 60f, Gui.ScreenSize.X - 24f, 28f), _healthText, _style);
    }
}
