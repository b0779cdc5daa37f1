namespace PantryPile.Game.Saves;

public sealed partial class Profile
{
    /// <summary>
    /// The saved record. Its fields, in this order, are the members of the stored JSON document, so the names
    /// and the order are part of the save format (written by <see cref="write"/>, read by <see cref="read"/>).
    /// </summary>
    public sealed class Data
    {
        public string name = "Player";
        public int coin;
        /// <summary>Index of the next tutorial step to show.</summary>
        public int tutorial;
        /// <summary>One entry per unlocked level by level index: −1 unlocked and not won, 1..3 the best stars.</summary>
        public List<int> levels = new();
        /// <summary>Ids of the opened progress chests, in opening order.</summary>
        public List<int> treasure = new();
        /// <summary>Booster counts indexed by <see cref="Skills"/>.</summary>
        public int[] skills = new int[3];
        public int bgId = 1;
        /// <summary>Document version; a document read without one counts as version 0.</summary>
        public int version;
        public Setting setting = new();
        public Shop shop = new();
        /// <summary>Background loads still to show the bonus background instead of the chosen one.</summary>
        public int skinBonus;
    }

    /// <summary>The player's three switches.</summary>
    public sealed class Setting
    {
        public bool sound = true;
        public bool music = true;
        public bool vibrate = true;
    }

    /// <summary>Owned backgrounds, in buying order; background 1 is owned from the start.</summary>
    public sealed class Shop
    {
        public List<int> backgrounds = new() { 1 };
    }
}
