using System.Formats.Nrbf;
using System.Reflection;
using System.Text;

namespace Ravelmoor.Game.Flow;

/// <summary>
/// The save file format: one "PlayerData" class record as a .NET remoting binary stream ([MS-NRBF]). The writer is ours
/// and emits exactly one sequence: header, library, the class record with member types, the values (strings as
/// BinaryObjectString, the location array as a MemberReference to an ArraySinglePrimitive of Int32 that follows),
/// MessageEnd. Object ids: 1 the record, 2 the library, then 3, 4, ... to each present string and array in member order.
/// The reader is <see cref="NrbfDecoder"/>, which loads no types; it accepts any library name (a file of another build
/// of the game) and string members given by reference to an earlier equal string, and checks the class name and every
/// member's presence and type.
/// </summary>
public static class PlayerDataFormat
{
    public const string ClassName = "PlayerData";

    /// <summary>Files above this size are not read: a record with no location is about 220 bytes.</summary>
    public const int MaxFileSize = 64 * 1024;

    private static readonly string[] Members = ["factionName", "money", "level", "experience", "levelName", "location"];

    // Strings with unpaired surrogates cannot be written as UTF-8; refusing them beats writing a replacement character.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private const byte SerializedStreamHeader = 0, ClassWithMembersAndTypes = 5, BinaryObjectString = 6,
        MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12, ArraySinglePrimitive = 15;
    private const byte BinaryTypePrimitive = 0, BinaryTypeString = 1, BinaryTypePrimitiveArray = 7;
    private const byte PrimitiveInt32 = 8;
    private const int RecordId = 1, LibraryId = 2;

    /// <summary>
    /// The simple name of the library written into save files: the build setting <c>SaveLibraryName</c>, whose default is
    /// the game assembly's simple name.
    /// </summary>
    public static string LibrarySimpleName { get; } = ReadLibrarySetting();

    /// <summary>The library record's name in the assembly display-name form, version "0.0.0.0".</summary>
    public static string LibraryDisplayName(string simpleName) =>
        simpleName + ", Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public static byte[] Encode(PlayerData record) => Encode(record, LibrarySimpleName);

    /// <exception cref="ArgumentException">a string holds characters that cannot be written as UTF-8.</exception>
    public static byte[] Encode(PlayerData record, string librarySimpleName)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentException.ThrowIfNullOrEmpty(librarySimpleName);
        var ms = new MemoryStream(256);
        using (var w = new BinaryWriter(ms, Utf8, leaveOpen: true))
        {
            w.Write(SerializedStreamHeader);
            w.Write(RecordId);   // root id
            w.Write(-1);         // header id
            w.Write(1);          // major version
            w.Write(0);          // minor version

            w.Write(BinaryLibrary);
            w.Write(LibraryId);
            WriteString(w, LibraryDisplayName(librarySimpleName));

            w.Write(ClassWithMembersAndTypes);
            w.Write(RecordId);
            WriteString(w, ClassName);
            w.Write(Members.Length);
            foreach (var m in Members) WriteString(w, m);
            w.Write(BinaryTypeString);
            w.Write(BinaryTypePrimitive);
            w.Write(BinaryTypePrimitive);
            w.Write(BinaryTypePrimitive);
            w.Write(BinaryTypeString);
            w.Write(BinaryTypePrimitiveArray);
            w.Write(PrimitiveInt32); // money
            w.Write(PrimitiveInt32); // level
            w.Write(PrimitiveInt32); // experience
            w.Write(PrimitiveInt32); // location's element type
            w.Write(LibraryId);

            int nextId = 3;
            WriteStringValue(w, record.factionName, ref nextId);
            w.Write(record.money);
            w.Write(record.level);
            w.Write(record.experience);
            WriteStringValue(w, record.levelName, ref nextId);
            int arrayId = 0;
            if (record.location is null) w.Write(ObjectNull);
            else
            {
                arrayId = nextId++;
                w.Write(MemberReference);
                w.Write(arrayId);
            }

            if (record.location is { } location)
            {
                w.Write(ArraySinglePrimitive);
                w.Write(arrayId);
                w.Write(location.Length);
                w.Write(PrimitiveInt32);
                foreach (var v in location) w.Write(v);
            }
            w.Write(MessageEnd);
        }
        return ms.ToArray();
    }

    private static void WriteStringValue(BinaryWriter w, string? value, ref int nextId)
    {
        if (value is null)
        {
            w.Write(ObjectNull);
            return;
        }
        w.Write(BinaryObjectString);
        w.Write(nextId++);
        WriteString(w, value);
    }

    // LengthPrefixedString: the UTF-8 byte count as a 7-bit variable-length integer, then the bytes.
    private static void WriteString(BinaryWriter w, string value)
    {
        byte[] bytes;
        try
        {
            bytes = Utf8.GetBytes(value);
        }
        catch (EncoderFallbackException e)
        {
            throw new ArgumentException($"'{value}' cannot be written as UTF-8", e);
        }
        w.Write7BitEncodedInt(bytes.Length);
        w.Write(bytes);
    }

    /// <summary>Reads one player record from a whole file's bytes.</summary>
    /// <exception cref="SaveFormatException">the bytes do not hold a readable player record.</exception>
    public static PlayerData Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) throw new SaveFormatException("the file is empty");
        if (bytes.Length > MaxFileSize) throw new SaveFormatException($"the file is larger than {MaxFileSize} bytes");
        ClassRecord record;
        try
        {
            using var stream = new MemoryStream(bytes.ToArray(), writable: false);
            var root = NrbfDecoder.Decode(stream, options: null, leaveOpen: false);
            record = root as ClassRecord ?? throw new SaveFormatException($"it holds a {root.RecordType} record, not a {ClassName}");
        }
        catch (SaveFormatException)
        {
            throw;
        }
        catch (Exception e) // the decoder reports bad input by several exception types; any of them means "unreadable"
        {
            throw new SaveFormatException($"it is not a readable record stream ({e.GetType().Name}: {e.Message})", e);
        }

        if (record.TypeName.FullName != ClassName)
            throw new SaveFormatException($"it holds a '{record.TypeName.FullName}', not a {ClassName}");
        var names = record.MemberNames.ToList();
        foreach (var m in Members)
            if (!names.Contains(m)) throw new SaveFormatException($"its {ClassName} has no member '{m}'");
        if (names.Count != Members.Length)
            throw new SaveFormatException($"its {ClassName} has unknown members ({string.Join(", ", names.Except(Members))})");

        try
        {
            return new PlayerData
            {
                factionName = StringMember(record, "factionName"),
                money = IntMember(record, "money"),
                level = IntMember(record, "level"),
                experience = IntMember(record, "experience"),
                levelName = StringMember(record, "levelName"),
                location = IntArrayMember(record, "location"),
            };
        }
        catch (SaveFormatException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new SaveFormatException($"its {ClassName} cannot be read ({e.GetType().Name}: {e.Message})", e);
        }
    }

    private static string? StringMember(ClassRecord record, string name) => record.GetRawValue(name) switch
    {
        null => null,
        string s => s,
        var other => throw new SaveFormatException($"member '{name}' holds {Describe(other)}, not a string"),
    };

    private static int IntMember(ClassRecord record, string name) => record.GetRawValue(name) switch
    {
        int i => i,
        var other => throw new SaveFormatException($"member '{name}' holds {Describe(other)}, not an Int32"),
    };

    private static int[]? IntArrayMember(ClassRecord record, string name) => record.GetRawValue(name) switch
    {
        null => null,
        SZArrayRecord<int> array => array.GetArray(),
        var other => throw new SaveFormatException($"member '{name}' holds {Describe(other)}, not an Int32 array"),
    };

    private static string Describe(object? value) => value switch
    {
        null => "nothing",
        SerializationRecord r => $"a {r.RecordType} record",
        _ => $"a {value.GetType().Name}",
    };

    private static string ReadLibrarySetting()
    {
        var assembly = typeof(PlayerDataFormat).Assembly;
        foreach (var meta in assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (meta.Key == "SaveLibraryName" && !string.IsNullOrWhiteSpace(meta.Value)) return meta.Value;
        return assembly.GetName().Name!;
    }
}
