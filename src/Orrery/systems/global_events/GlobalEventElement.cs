/// <summary>One authored event name of <see cref="GlobalEventsSettings"/>.</summary>
public sealed class GlobalEventElement
{
    public string name = "";

    public GlobalEventElement()
    {
    }

    public GlobalEventElement(string name)
    {
        this.name = name;
    }
}
