using PantryPile.Engine;

namespace PantryPile.Game;

/// <summary>The announcement that events are on their way; it can only be closed.</summary>
public sealed class EventComingSoon : Component
{
    public void close() => Popups.hide(this);
}
