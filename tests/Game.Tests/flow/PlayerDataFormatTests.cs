/*
 * Fixes the byte layout of the save file and what the reader accepts. The expected bytes are put
 * together by hand from Hex, Str, Int and Prefix and not taken from the encoder, so a mistake
 * shared by encoder and decoder still shows. Numbers are little-endian, strings carry their UTF-8
 * byte count in front, and ids link the records: 1 is the class, 2 the library, and the values
 * count on from 3.
 */
using System.Buffers.Binary;
using System.Text;
using Ravelmoor.Game.Flow;

namespace Ravelmoor.Game.Tests.Flow;

public class PlayerDataFormatTests
{
    /// <summary>
    /// The library name is part of the file, so the fixed sizes in these tests hold only for a name
    /// of this length.
    /// </summary>
    private const string Lib15 = "Ravelmoor.Game1"; // a 15-character simple name

    /// <summary>
    /// The spaces only group the digits for reading; FromHexString would refuse them.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    /// <summary>
    /// One length byte is enough up to 127 bytes of UTF-8. A longer string needs a second byte in
    /// this format, so this helper must not be used for one.
    /// </summary>
    private static byte[] Str(string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        return [(byte)b.Length, .. b];
    }

    private static byte[] Int(int v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        return b;
    }

    /// <summary>The header, library and class record as the format table gives them, up to the values.</summary>
    private static byte[] Prefix(string library) =>
    [
        .. Hex("00 01000000 FFFFFFFF 01000000 00000000"),
        0x0C, .. Int(2), .. Str(library + ", Version=0.0.0.0, Culture=neutral, PublicKeyToken=null"),
        0x05, .. Int(1), .. Str("PlayerData"), .. Int(6),
        .. Str("factionName"), .. Str("money"), .. Str("level"), .. Str("experience"), .. Str("levelName"), .. Str("location"),
        1, 0, 0, 0, 1, 7, 8, 8, 8, 8, .. Int(2),
    ];

    [Fact]
    public void Default_record_is_the_exact_220_byte_sequence_and_reads_back()
    {
        byte[] expected =
        [
            .. Prefix(Lib15),
            0x06, .. Int(3), .. Str("Default"), .. Int(0), .. Int(0), .. Int(0),
            0x06, .. Int(4), .. Str("level0"), 0x0A, 0x0B,
        ];
        var bytes = PlayerDataFormat.Encode(new PlayerData(), Lib15);

        // The prefix takes 181 bytes, the faction name with the three numbers 25, and the level
        // name with the null and the end mark 14.
        Assert.Equal(220, bytes.Length);
        Assert.Equal(76, 1 + 4 + 1 + 70); // the library record with a 70-character display name
        Assert.Equal(expected, bytes);
        var back = PlayerDataFormat.Decode(bytes);
        Assert.Equal(("Default", 0, 0, 0, "level0"), (back.factionName, back.money, back.level, back.experience, back.levelName));
        Assert.Null(back.location);
    }

    [Fact]
    public void Location_of_three_values_ends_with_a_reference_and_the_array()
    {
        var record = new PlayerData { location = [7, -1, 300] };
        var bytes = PlayerDataFormat.Encode(record, Lib15);

        // The member itself holds only a reference to id 5, and the array with that id follows the
        // values of the class. That is 5 bytes of reference, 22 of array and 1 end mark, so the
        // file grows from 220 to 246 bytes.
        byte[] tail = [0x09, .. Int(5), 0x0F, .. Int(5), .. Int(3), 8, .. Int(7), .. Int(-1), .. Int(300), 0x0B];
        Assert.Equal(tail, bytes[^tail.Length..]);
        Assert.Equal(220 - 1 + tail.Length - 1, bytes.Length); // ObjectNull and MessageEnd replaced by the tail
        Assert.Equal([7, -1, 300], PlayerDataFormat.Decode(bytes).location!);
    }

    [Theory]
    [InlineData(-50, "level0", "Default")]
    [InlineData(int.MinValue, "Niveau_été_ß", "Ørnes")]     // letters outside ASCII: UTF-8 byte counts
    [InlineData(12, "Level2", null)]                         // a missing faction name: ObjectNull, ids move up
    [InlineData(0, null, "")]                               // no level name, an empty faction name
    public void Values_round_trip(int money, string? levelName, string? faction)
    {
        var record = new PlayerData { money = money, levelName = levelName, factionName = faction, level = 3, experience = 99 };
        var back = PlayerDataFormat.Decode(PlayerDataFormat.Encode(record, Lib15));
        // Null and empty text have to come back as what they were, not one as the other.
        Assert.Equal((faction, money, 3, 99, levelName), (back.factionName, back.money, back.level, back.experience, back.levelName));
    }

    [Fact]
    public void Non_ascii_level_name_is_written_with_its_byte_count()
    {
        const string name = "nível_五"; // 7 characters, 10 UTF-8 bytes
        var bytes = PlayerDataFormat.Encode(new PlayerData { levelName = name }, Lib15);
        var utf8 = Encoding.UTF8.GetBytes(name);
        byte[] value = [0x06, .. Int(4), 10, .. utf8];
        Assert.Equal(10, utf8.Length);
        // The level name is the last value before the null and the end mark, so its bytes end two
        // before the end of the file.
        Assert.Equal(value, bytes[(bytes.Length - 2 - value.Length)..^2]);
        // The 6 bytes of the default name make way for 10, which gives 224.
        Assert.Equal(220 - 6 + 10, bytes.Length);
    }

    [Fact]
    public void A_string_that_is_not_valid_unicode_is_refused_rather_than_altered()
    {
        // Half of a surrogate pair has no UTF-8 form. The usual encoder would put a replacement
        // character in its place, and the save would then name a different level.
        Assert.Throws<ArgumentException>(() => PlayerDataFormat.Encode(new PlayerData { levelName = "level\uD800" }, Lib15));
    }

    [Fact]
    public void Reader_accepts_another_library_and_a_string_given_by_reference()
    {
        // Both string members held the same string: the second arrives as MemberReference to the first (id 3).
        byte[] bytes =
        [
            .. Prefix("SomeOtherBuild"),
            0x06, .. Int(3), .. Str("level4"), .. Int(-8), .. Int(1), .. Int(2),
            0x09, .. Int(3), 0x0A, 0x0B,
        ];
        // The library name is read but does not have to match the game's own.
        var back = PlayerDataFormat.Decode(bytes);
        Assert.Equal(("level4", -8, "level4"), (back.factionName, back.money, back.levelName));
    }

    public static TheoryData<string, byte[]> Unreadable()
    {
        var good = PlayerDataFormat.Encode(new PlayerData(), Lib15);
        // A copy, because the rows below still cut their pieces from the valid bytes.
        var otherClass = (byte[])good.Clone();
        // The search starts at 93, after the 17 bytes of header and 76 of library record, and so
        // passes over the P of PublicKeyToken. The first P from there begins the class name, and 9
        // further on is its last letter.
        otherClass[Array.IndexOf(otherClass, (byte)'P', 93) + 9] = (byte)'b'; // "PlayerData" -> "PlayerDatb"
        // One byte over the limit, and it begins with a valid record.
        var oversize = new byte[PlayerDataFormat.MaxFileSize + 1];
        good.CopyTo(oversize, 0);
        return new()
        {
            { "empty", [] },
            { "cut in the header", good[..9] },
            { "cut in the class record", good[..120] },
            { "cut before MessageEnd", good[..^1] },
            { "garbage", Encoding.ASCII.GetBytes("this is not a save file at all, just text") },
            { "a string root", [.. Hex("00 01000000 FFFFFFFF 01000000 00000000"), 0x06, .. Int(1), .. Str("abc"), 0x0B] },
            { "another class", otherClass },
            { "money as Int64", MoneyAs(Lib15, primitiveType: 9) },
            { "too large", oversize },
        };
    }

    /// <summary>A PlayerData whose money member is declared with another primitive type (9 = Int64).</summary>
    private static byte[] MoneyAs(string library, byte primitiveType)
    {
        var p = Prefix(library);
        // The prefix ends in four type bytes and a four-byte library id, so the eighth byte from
        // the end is the first type. The value written for money is then 8 bytes long to match,
        // which leaves the declared type as the only oddity.
        p[^8] = primitiveType; // first AdditionalInfo byte: money
        return [.. p, 0x06, .. Int(3), .. Str("Default"), .. new byte[8], .. Int(0), .. Int(0), 0x06, .. Int(4), .. Str("level0"), 0x0A, 0x0B];
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Reader_refuses_what_holds_no_player_record(string what, byte[] bytes)
    {
        // Throws accepts this exact type only, so an index or end-of-stream error on cut data
        // would fail the test. The row's name goes into the message check below.
        var e = Assert.Throws<SaveFormatException>(() => PlayerDataFormat.Decode(bytes));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Fact]
    public void Library_name_defaults_to_the_game_assembly()
    {
        Assert.Equal("Ravelmoor.Game", PlayerDataFormat.LibrarySimpleName);
        // The default name has 14 characters, hence 219 bytes instead of 220.
        Assert.Equal(219, PlayerDataFormat.Encode(new PlayerData()).Length); // one character shorter than 15
    }
}
