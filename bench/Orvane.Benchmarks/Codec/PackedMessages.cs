/*
 * Holds the values of three framework messages in classes that MemoryPack and MessagePack can
 * serialize. The classes are partial because MemoryPack's source generator adds their serializers,
 * while the Key numbers give each property's place in the MessagePack array.
 */
using MemoryPack;
using MessagePack;

namespace Orvane.Benchmarks.Codec;

// The same two bodies as classes for MemoryPack and MessagePack-CSharp, as a developer would write them.

[MemoryPackable]
[MessagePackObject]
public partial class PackedGameResult
{
    /// <summary>
    /// MemoryPack goes by declaration order and ignores Key, so moving a property changes its bytes
    /// even when the numbers stay the same.
    /// </summary>
    [Key(0)] public short MessageType { get; set; }
    [Key(1)] public byte players { get; set; }
    /// <summary>
    /// Starts empty, so a new instance has no null array.
    /// </summary>
    [Key(2)] public byte[] seats { get; set; } = [];
    [Key(3)] public byte[] iswinner { get; set; } = [];
    [Key(4)] public long[] winmoney { get; set; } = [];
    [Key(5)] public string[] gamemoney { get; set; } = [];
    [Key(6)] public int[] score { get; set; } = [];
}

[MemoryPackable]
[MessagePackObject]
public partial class PackedUpdateCards
{
    [Key(0)] public short MessageType { get; set; }
    [Key(1)] public byte[] seats { get; set; } = [];
    [Key(2)] public byte[] counts { get; set; } = [];
    [Key(3)] public byte[] cards { get; set; } = [];
}

[MemoryPackable]
[MessagePackObject]
public partial class PackedRegisterCards
{
    [Key(0)] public short MessageType { get; set; }
    [Key(1)] public byte result { get; set; }
    [Key(2)] public byte seatno { get; set; }
    [Key(3)] public byte[] cards { get; set; } = [];
    [Key(4)] public string bundleString { get; set; } = "";
    [Key(5)] public string soundString { get; set; } = "";
}
