using System.Globalization;
using System.Text;
using System.Text.Json;
using PantryPile.KillCheck;

// The driver of the kill-during-save check (killcheck.sh runs it and kills it):
//   save <file>                saves through the preference store for ever, printing "saved N" after each save is done;
//   check <file> <N>           after a kill: "ok M" when the file reads and holds save M >= N, else "torn" or "lost".
//   play <file> <action>       plays the real game on the file, one action after another (win, buy or chest),
//                              printing "done N" once the Nth action's save has returned;
//   check-play <file> <action> <N>   after a kill: "ok M" when every stored action is whole and M >= N.
// Each save writes a count and a profile-sized value that repeats it, so a file mixing two saves is caught too.

return args switch
{
    ["save", var file] => Save(file),
    ["check", var file, var last] when long.TryParse(last, CultureInfo.InvariantCulture, out long n) => Check(file, n),
    ["play", var file, var action] => GameActions.Play(file, action),
    ["check-play", var file, var action, var last] when long.TryParse(last, CultureInfo.InvariantCulture, out long n) => GameActions.Check(file, action, n),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: PantryPile.KillCheck save <file> | check <file> <last saved> | play <file> win|buy|chest | check-play <file> win|buy|chest <last done>");
    return 64;
}

static string Payload(long n)
{
    var text = new StringBuilder("{\"name\":\"Player\",\"coin\":").Append(n).Append(",\"levels\":[");
    for (int i = 0; i < 300; i++) text.Append(i == 0 ? "" : ",").Append((n + i) % 3 + 1);
    return text.Append("]}").ToString();
}

static int Save(string file)
{
    var log = new Log(Console.Error);
    var store = new FilePreferenceStore(file, log);
    long n = long.TryParse(store.GetString("Count"), CultureInfo.InvariantCulture, out long stored) ? stored : 0;
    var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
    while (true)
    {
        n++;
        store.SetString("Profile", Payload(n));
        store.SetString("Count", n.ToString(CultureInfo.InvariantCulture));
        if (!store.IsWritten) { Console.Error.WriteLine($"save {n} failed"); return 1; }
        output.WriteLine($"saved {n}");
    }
}

static int Check(string file, long last)
{
    long count;
    try
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        count = long.Parse(doc.RootElement.GetProperty("Count").GetString()!, CultureInfo.InvariantCulture);
        // Both values of a save go in one file: the count and the value of save n or n + 1 (the profile of the next
        // save is written before its count).
        var profile = doc.RootElement.GetProperty("Profile").GetString();
        if (profile != Payload(count) && profile != Payload(count + 1)) throw new FormatException("values of two saves");
    }
    catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or FormatException or InvalidOperationException or UnauthorizedAccessException)
    {
        Console.WriteLine($"torn {e.Message}");
        return 1;
    }
    if (count < last)
    {
        Console.WriteLine($"lost {count} < {last}");
        return 2;
    }
    Console.WriteLine($"ok {count}");
    return 0;
}
