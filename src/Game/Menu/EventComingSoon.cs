namespace PantryPile.Game.Menu;

/// <summary>The announcement that events are on their way; it can only be closed.</summary>
public sealed class EventComingSoon : Component
{
    public void close() => Popups.hide(this);
}
