using Tavelin.App.core;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.shell;

/// <summary>Plays the click sound for its button, or for its toggle when switched on (and off, if asked).</summary>
public sealed class ClickEffect : Component
{
    public const string ClickSound = "Sounds/Normal/Click";

    public bool isUnToggleSound;

    public override void Start()
    {
        var data = VelkData.Instance(Host);
        if (GetComponent<Button>() is { } button) button.AddListener(() => data.PlayerEffect(ClickSound));
        if (GetComponent<Toggle>() is { } toggle)
            toggle.AddListener(on =>
            {
                if (on || isUnToggleSound) data.PlayerEffect(ClickSound);
            });
    }
}
