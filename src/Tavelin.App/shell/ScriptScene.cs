using Tavelin.App.core;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.shell;

/// <summary>
/// Base of every screen controller: reaches the central state, binds objects by name, and runs handlers
/// behind the one error path with the handler's tag.
/// </summary>
public abstract class ScriptScene : Component
{
    protected VelkData Data => VelkData.Instance(Host);

    /// <summary>The screen's object at a slash path or with that name.</summary>
    protected Node? FindObject(string nameOrPath) => Host.CurrentScene?.Find(nameOrPath);

    protected T? Bind<T>(string nameOrPath) where T : class => FindObject(nameOrPath)?.GetComponent<T>();

    /// <summary>Binds a button and runs its handler behind the error path.</summary>
    protected Button? BindButton(string nameOrPath, string tag, Action onClick)
    {
        var button = Bind<Button>(nameOrPath);
        if (button == null) Host.Log.Error($"{GetType().Name}: no button {nameOrPath}");
        button?.AddListener(() => Guard(tag, onClick));
        return button;
    }

    /// <summary>Runs an action; a failure is reported with the tag and goes no further.</summary>
    protected void Guard(string tag, Action action)
    {
        try { action(); }
        catch (Exception ex) { Data.MyErrorException(tag, ex); }
    }
}
