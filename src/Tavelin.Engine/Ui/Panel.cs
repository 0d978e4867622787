namespace Tavelin.Engine.Ui;

/// <summary>A framed area that groups controls and is shown or hidden as a whole.</summary>
public sealed class Panel : Image
{
    public void Show() => Node.Active = true;
    public void Hide() => Node.Active = false;
}
