using HostEngine.Core;
using HostEngine.Ui;
using Orrery.Miscellaneous;

namespace Orrery.Interface;

/// <summary>
/// Drives the progress bar beside it from a count its owner hands over: the owner gives a getter
/// and the callback list it raises on every change, and the bar follows until the counter is gone.
/// </summary>
public sealed class TextCounter : Behaviour
{
    private UiProgressBar? textProgressBar;
    private Action<int>? refreshCallback;

    public Func<int>? GetCount { get; private set; }

    public void Initialize(Func<int> countGetter, ref CallbackList<int>? updateAction)
    {
        ArgumentNullException.ThrowIfNull(countGetter);
        GetCount = countGetter;
        updateAction ??= new CallbackList<int>();
        refreshCallback ??= RefreshWhileAlive;
        updateAction.Add(refreshCallback);
        Refresh(countGetter());
    }

    public void Refresh(int value) => Bar()?.SetValue(value);

    public void FirstRefresh(int value) => Bar()?.SetValueImmediate(value);

    public void Unsubscribe(ref CallbackList<int>? updateAction)
    {
        if (refreshCallback is not null)
            updateAction?.Remove(refreshCallback);
    }

    protected override void OnCreated() => textProgressBar = GetComponent<UiProgressBar>();

    // A bar that was removed counts as none, so one put in its place is found.
    private UiProgressBar? Bar()
    {
        if (!Alive.Is(textProgressBar))
            textProgressBar = GetComponent<UiProgressBar>();
        return textProgressBar;
    }

    private void RefreshWhileAlive(int value)
    {
        if (Alive.Is(this))
            Refresh(value);
    }
}
