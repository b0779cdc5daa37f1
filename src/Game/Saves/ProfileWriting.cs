using System.Buffers;
using System.Text;
using System.Text.Json;

namespace PantryPile.Game.Saves;

public sealed partial class Profile
{
    /// <summary>
    /// The stored document of a record: one compact JSON object, its members in the order of the fields of
    /// <see cref="Data"/>. Written member by member, without reflection.
    /// </summary>
    static string write(Data d)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            // Text with a lone surrogate cannot be written as JSON; it is stored with the replacement character.
            w.WriteString("name", Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(d.name)));
            w.WriteNumber("coin", d.coin);
            w.WriteNumber("tutorial", d.tutorial);
            Ints(w, "levels", d.levels);
            Ints(w, "treasure", d.treasure);
            Ints(w, "skills", d.skills);
            w.WriteNumber("bgId", d.bgId);
            w.WriteNumber("version", d.version);
            w.WriteStartObject("setting");
            w.WriteBoolean("sound", d.setting.sound);
            w.WriteBoolean("music", d.setting.music);
            w.WriteBoolean("vibrate", d.setting.vibrate);
            w.WriteEndObject();
            w.WriteStartObject("shop");
            Ints(w, "backgrounds", d.shop.backgrounds);
            w.WriteEndObject();
            w.WriteNumber("skinBonus", d.skinBonus);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static void Ints(Utf8JsonWriter w, string name, IEnumerable<int> values)
    {
        w.WriteStartArray(name);
        foreach (int v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
