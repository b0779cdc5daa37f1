namespace PantryPile.Game.Core;

/// <summary>The 13 tile kinds. Only compared for equality; the memory cards use them too.</summary>
public enum ItemType
{
    Apple = 0, Banana = 1, Cheri = 2, Chilli = 3, Corn = 4, Egg = 5, Eggplant = 6,
    Fish = 7, Grape = 8, Lettuce = 9, Milk = 10, Orange = 11, Strawberry = 12,
}

/// <summary>The counted boosters; indexes the saved counts and the level allowance.</summary>
public enum Skills { shuffle = 0, retry = 1, remove = 2 }
