using System.Text.Json.Serialization;

namespace PantryPile.Game;

public sealed partial class Profile
{
    /// <summary>
    /// The saved record. Its fields, in this order, are the members of the stored JSON document, so the names
    /// and the order are part of the save format.
    /// </summary>
    public sealed class Data
    {
        [JsonPropertyOrder(0)] public string name = "Player";
        [JsonPropertyOrder(1)] public int coin;
        /// <summary>Index of the next tutorial step to show.</summary>
        [JsonPropertyOrder(2)] public int tutorial;
        /// <summary>One entry per unlocked level by level index: −1 unlocked and not won, 1..3 the best stars.</summary>
        [JsonPropertyOrder(3)] public List<int> levels = new();
        /// <summary>Ids of the opened progress chests, in opening order.</summary>
        [JsonPropertyOrder(4)] public List<int> treasure = new();
        /// <summary>Booster counts indexed by <see cref="Skills"/>.</summary>
        [JsonPropertyOrder(5)] public int[] skills = new int[3];
        [JsonPropertyOrder(6)] public int bgId = 1;
        /// <summary>Document version; a document read without one counts as version 0.</summary>
        [JsonPropertyOrder(7)] public int version;
        [JsonPropertyOrder(8)] public Setting setting = new();
        [JsonPropertyOrder(9)] public Shop shop = new();
        /// <summary>Background loads still to show the bonus background instead of the chosen one.</summary>
        [JsonPropertyOrder(10)] public int skinBonus;
    }

    /// <summary>The player's three switches.</summary>
    public sealed class Setting
    {
        [JsonPropertyOrder(0)] public bool sound = true;
        [JsonPropertyOrder(1)] public bool music = true;
        [JsonPropertyOrder(2)] public bool vibrate = true;
    }

    /// <summary>Owned backgrounds, in buying order; background 1 is owned from the start.</summary>
    public sealed class Shop
    {
        [JsonPropertyOrder(0)] public List<int> backgrounds = new() { 1 };
    }
}
