/*
 * Feeds damaged copies of three inputs to their readers: the product catalogue, the stored
 * notifications and the remembered window place. The catalogue reader may refuse a file, but only
 * with InvalidDataException and a message that starts with the file's name. The other two must
 * cope with whatever text they get, because an exception there fails the case. Each test draws its
 * damage from one seeded mutator across the loop, so a case depends on the draws of the cases
 * before it.
 */
using System.Text;
using PantryPile.Desktop;
using PantryPile.Platform;
using PantryPile.Testing;
using Xunit.Abstractions;

namespace PantryPile.Fuzz.Tests;

/// <summary>
/// Damaged copies, from fixed seeds, of the other files and values the game reads: the product catalogue, the
/// pending notifications kept in the store, and the window's remembered place. Nothing throws but the loader's own
/// refusal, and what is taken is sound.
/// </summary>
public sealed class ValueFuzzTests(ITestOutputHelper output)
{
    [Fact]
    public void ADamagedCatalogueIsRefusedByNameOrReadSound()
    {
        var good = File.ReadAllBytes(Path.Combine(Harness.ContentResources().ContentRoot!, "store", "catalog.json"));
        int cases = Budget.Cases(400), seed = Budget.Seed, refused = 0, read = 0;
        var mutator = new Mutator(seed + 3000);
        for (int i = 0; i < cases; i++)
        {
            var bytes = mutator.Mutate(good);
            Samples.Check(i, seed, bytes, () =>
            {
                try
                {
                    var catalog = StoreCatalog.Read(bytes, "store/catalog.json");
                    // A catalogue that is accepted must hold only products with a valid id, a
                    // price of zero or more and a title that isn't empty. An accepted catalogue
                    // without products passes too.
                    Assert.All(catalog.Products, p => Assert.True(StoreCatalog.IsProductId(p.Id) && p.Price >= 0 && p.Title.Length > 0));
                    read++;
                }
                catch (InvalidDataException e)
                {
                    Assert.StartsWith("store/catalog.json: ", e.Message);
                    refused++;
                }
            });
        }
        output.WriteLine($"catalogue: {cases} damaged files from seed {seed}: {refused} refused by name, {read} read sound");
    }

    /// <summary>
    /// Id 7 is due at 17:30 and id 3 at 18:00, so the entries are stored out of delivery order and
    /// the loader has to sort them.
    /// </summary>
    const string Pending =
        "{\"lastId\":7,\"pending\":[" +
        "{\"id\":3,\"title\":\"Your pantry misses you\",\"body\":\"Beans \\u0026 more\",\"group\":\"game_channel0\",\"due\":\"2030-03-04T18:00:00Z\",\"smallIcon\":\"gift\",\"largeIcon\":\"star_on\",\"badge\":null,\"reschedule\":true}," +
        "{\"id\":7,\"title\":\"Chest ready ✿\",\"body\":\"Open it\",\"group\":\"game_channel0\",\"due\":\"2030-03-04T17:30:00Z\",\"smallIcon\":\"\",\"largeIcon\":\"\",\"badge\":2,\"reschedule\":false}]}";

    [Fact]
    public void DamagedPendingNotificationsLoadSoundAndTheNextIdIsNew()
    {
        var good = Encoding.UTF8.GetBytes(Pending);
        int cases = Budget.Cases(400), seed = Budget.Seed, entries = 0;
        var mutator = new Mutator(seed + 4000);
        for (int i = 0; i < cases; i++)
        {
            var bytes = mutator.Mutate(good);
            var text = Samples.Text(bytes);
            // Decoding UTF-8 can't yield a lone surrogate, so about one text in eight gets one
            // inserted. Length + 1 allows the position after the last character and keeps the call
            // valid for empty text.
            if (mutator.Next(8) == 0) text = text.Insert(mutator.Next(text.Length + 1), "\ud800");
            Samples.Check(i, seed, bytes, () =>
            {
                var h = new Harness();
                // The text must be in the store before the manager is created and initialised,
                // since the entries checked below come from it.
                h.Prefs.SetString(FreedesktopNotifications.PendingKey, text);
                using var m = new FreedesktopNotifications(h.Runtime, null);
                m.Initialize([new NotificationChannel { Id = "game_channel0", Name = "Game" }]);
                var ids = m.Pending.Select(p => p.Id).ToArray();
                Assert.All(ids, id => Assert.True(id > 0));
                Assert.Equal(ids.Length, ids.Distinct().Count());
                // Pairs each entry with its successor and compares both in UTC, so times of
                // different kinds are ordered by instant. Equal times are allowed.
                Assert.True(m.Pending.Zip(m.Pending.Skip(1)).All(p => p.First.Notification.DeliveryTime.ToUniversalTime() <= p.Second.Notification.DeliveryTime.ToUniversalTime()));
                entries += ids.Length;
                var added = m.ScheduleNotification(new Notification { Title = "New", Group = "game_channel0", DeliveryTime = DateTime.UtcNow });
                // The new id must miss the kept ids even when the damage hit lastId, for example
                // by setting it to 0 while entry 7 survives.
                Assert.True(added.Id > 0 && !ids.Contains(added.Id));
            });
        }
        output.WriteLine($"notifications: {cases} damaged values from seed {seed}: {entries} entries kept, every one sound");
    }

    [Fact]
    public void ADamagedWindowPlaceOpensAWindowOnTheScreen()
    {
        var good = Encoding.UTF8.GetBytes(WindowPlacement.Format(new WindowState(new ScreenRect(120, 80, 1400, 800), Fullscreen: true)));
        var display = new ScreenRect(0, 0, 1920, 1040);
        int cases = Budget.Cases(400), seed = Budget.Seed, taken = 0;
        var mutator = new Mutator(seed + 5000);
        for (int i = 0; i < cases; i++)
        {
            var bytes = mutator.Mutate(good);
            var text = Samples.Text(bytes);
            if (mutator.Next(8) == 0) text = text.Insert(mutator.Next(text.Length + 1), "\ud800");
            Samples.Check(i, seed, bytes, () =>
            {
                var remembered = WindowPlacement.Parse(text);
                if (remembered != null) taken++;
                // An unreadable place gives null, and Choose then has to find a place without a
                // remembered rectangle.
                var place = WindowPlacement.Choose(remembered?.Rect, [display], 0);
                Assert.InRange(place.Width, 200, display.Width);
                Assert.InRange(place.Height, 200, display.Height);
                // The upper limit keeps the right edge on the display: a window 1400 wide on the
                // 1920 wide display may start at 520 at most.
                Assert.InRange(place.X, display.X, display.Right - place.Width);
                Assert.InRange(place.Y, display.Y, display.Bottom - place.Height);
            });
        }
        output.WriteLine($"window: {cases} damaged places from seed {seed}: {taken} read, every window opened on the screen");
    }
}
