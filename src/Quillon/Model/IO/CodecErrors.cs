/*
 * Builds the exceptions raised while encoding, decoding and creating objects, keeping their types
 * and texts in one place. The methods return the exception instead of throwing it, so callers can
 * write it in a throw expression after ?? and emitted code can throw it itself. Texts with values
 * are formatted with the invariant culture, so they don't vary with the machine's settings.
 */
using System.Globalization;

namespace Quillon.Model.IO;

/// <summary>The codec's errors and their fixed texts.</summary>
internal static class CodecErrors
{
    public static NotSupportedException NoWriter(Type valueType) =>
        new(string.Format(CultureInfo.InvariantCulture,
            "{0}클래스에 {1}타입을 바이너리쓰기할수 있는 함수를 찾을수 없습니다.", nameof(BufferWriter), valueType.Name));

    /// <summary>
    /// Names the class being decoded, whereas NoWriter names BufferWriter.
    /// </summary>
    public static NotSupportedException NoReader(Type decodedClass, Type fieldType) =>
        new(string.Format(CultureInfo.InvariantCulture,
            "{0}클래스에 {1}타입을 바이너리읽기할수 있는 함수를 찾을수 없습니다.", decodedClass.Name, fieldType.Name));

    public static MissingMethodException NoConstructor(Type type) =>
        new(string.Format(CultureInfo.InvariantCulture,
            "{0}클래스에 빈 파라메터 생성자를 구현해주어야 합니다.", type.Name));

#pragma warning disable CA2201 // Encoding a missing value is the platform's null-reference error by contract.
    public static NullReferenceException MissingField(Type owner, string field) =>
        new(string.Format(CultureInfo.InvariantCulture,
            "Field '{0}' of {1} holds no value and can't be encoded.", field, owner.Name));

    public static NullReferenceException MissingElement() =>
        new("An array element holds no value and can't be encoded.");

    public static NullReferenceException MissingText() =>
        new("The text to encode is missing (null).");
#pragma warning restore CA2201

    /// <summary>
    /// The count reported is exact: WriteText's three-bytes-a-character estimate reaches at most
    /// (10921 + 1) * 3 = 32766, which is within the limit, so only a measured length is refused.
    /// </summary>
    public static ArgumentException TextTooLong(int byteCount) =>
        new(string.Format(CultureInfo.InvariantCulture,
            "A text of {0} UTF-8 bytes is longer than the {1} bytes a message text can carry; nothing was encoded.",
            byteCount, BufferWriter.MaxStringBytes));

    public static ArgumentOutOfRangeException NegativeCount(int count, string what) =>
        new("count", count, string.Format(CultureInfo.InvariantCulture, "The {0} count can't be negative.", what));

    /// <summary>
    /// The long parameters can report a need beyond the int range, such as 1,000,000,000 elements
    /// of 8 bytes.
    /// </summary>
    public static EndOfStreamException CountBeyondEnd(string what, long count, long needed, long remaining) =>
        new(string.Format(CultureInfo.InvariantCulture,
            "The {0} count {1} needs at least {2} bytes, but only {3} are left.", what, count, needed, remaining));

    /// <summary>
    /// Objects without fields take up no bytes, so the data left can't bound their count and a
    /// fixed limit has to.
    /// </summary>
    public static InvalidDataException TooManyEmptyElements(int count, int limit) =>
        new(string.Format(CultureInfo.InvariantCulture,
            "The array count {0} of objects without fields is over the limit of {1}.", count, limit));

    public static EndOfStreamException EndOfStream(int wanted, long available) =>
        new(string.Format(CultureInfo.InvariantCulture,
            "Unable to read beyond the end of the stream: {0} bytes wanted, {1} left.", wanted, available));
}
