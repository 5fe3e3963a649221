using System.Text;

namespace Knucklebone.Game;

/// <summary>
/// Writes the records of the MS-NRBF format that inventory files use, byte for byte as the format defines
/// them (little-endian integers, strings with a 7-bit encoded length prefix).
/// </summary>
public sealed class NrbfWriter : IDisposable
{
    // Record types (MS-NRBF 2.1.2.1).
    const byte SerializedStreamHeader = 0;
    const byte ClassWithId = 1;
    const byte ClassWithMembersAndTypes = 5;
    const byte BinaryObjectString = 6;
    const byte BinaryArray = 7;
    const byte MemberReference = 9;
    const byte ObjectNull = 10;
    const byte MessageEnd = 11;
    const byte BinaryLibrary = 12;

    // Member kinds (BinaryTypeEnum, 2.1.2.2) and the one primitive used (PrimitiveTypeEnum Int32, 2.1.2.3).
    public const byte Primitive = 0;
    public const byte String = 1;
    public const byte Class = 4;
    public const byte Int32 = 8;

    readonly MemoryStream buffer = new();
    readonly BinaryWriter writer;

    public NrbfWriter() => writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true);

    public void Dispose()
    {
        writer.Dispose();
        buffer.Dispose();
    }

    public byte[] ToArray()
    {
        writer.Flush();
        return buffer.ToArray();
    }

    public void Header(int rootId)
    {
        writer.Write(SerializedStreamHeader);
        writer.Write(rootId);
        writer.Write(-1); // header id
        writer.Write(1); // major version
        writer.Write(0); // minor version
    }

    public void Library(int libraryId, string name)
    {
        writer.Write(BinaryLibrary);
        writer.Write(libraryId);
        writer.Write(name); // BinaryWriter writes the 7-bit length prefix the format uses
    }

    /// <summary>A class record that carries its member names and kinds; <paramref name="classTypes"/> names the class of each Class member.</summary>
    public void ClassWithTypes(int objectId, string className, string[] members, byte[] kinds, string?[] classTypes, int libraryId)
    {
        writer.Write(ClassWithMembersAndTypes);
        writer.Write(objectId);
        writer.Write(className);
        writer.Write(members.Length);
        foreach (var member in members) writer.Write(member);
        foreach (var kind in kinds) writer.Write(kind);
        for (var i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] == Primitive) writer.Write(Int32);
            else if (kinds[i] == Class)
            {
                writer.Write(classTypes[i]!);
                writer.Write(libraryId);
            }
        }
        writer.Write(libraryId);
    }

    /// <summary>A later object of a class already described: only its id and the id of the first one.</summary>
    public void ClassById(int objectId, int metadataId)
    {
        writer.Write(ClassWithId);
        writer.Write(objectId);
        writer.Write(metadataId);
    }

    public void Int(int value) => writer.Write(value);

    public void Text(int objectId, string value)
    {
        writer.Write(BinaryObjectString);
        writer.Write(objectId);
        writer.Write(value);
    }

    /// <summary>A single-dimension array of objects of one class; its elements follow.</summary>
    public void ClassArray(int objectId, int length, string elementClass, int libraryId)
    {
        writer.Write(BinaryArray);
        writer.Write(objectId);
        writer.Write((byte)0); // BinaryArrayTypeEnum.Single
        writer.Write(1); // rank
        writer.Write(length);
        writer.Write(Class);
        writer.Write(elementClass);
        writer.Write(libraryId);
    }

    public void Reference(int objectId)
    {
        writer.Write(MemberReference);
        writer.Write(objectId);
    }

    public void Null() => writer.Write(ObjectNull);

    public void End() => writer.Write(MessageEnd);
}
