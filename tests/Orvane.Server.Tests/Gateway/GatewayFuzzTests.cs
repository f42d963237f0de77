/*
 * Joins frames built from generated bytes and hands them to a GatewayConnection in a single
 * OnRecievedData call. The connection wraps a socket that is never connected, so the bytes are
 * handled as received data while nothing crosses a network. Afterwards the property compares the
 * store with what the constructor left there: one account and its starting money.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Orvane.Server.Gateway;
using Orvane.Server.Store;
using Xunit;

namespace Orvane.Server.Tests.Gateway;

/// <summary>Random input fed straight into a gateway connection, without a network.</summary>
public sealed class GatewayFuzzTests : IDisposable
{
    private readonly GatewayFixture m_fx = new();
    private readonly Account m_alice;

    public GatewayFuzzTests()
    {
        m_fx.Data.Register("alice");
        m_alice = m_fx.Store.GetAccount(1)!;
    }

    public void Dispose() => m_fx.Dispose();

    /// <summary>Frames with a real gateway number and a random body, in random cuts.</summary>
    [Property(MaxTest = 150)]
    public Property Random_bodies_under_real_numbers_never_escape_and_never_change_the_store(byte[][] bodies, byte numberSeed)
    {
        // The server logs random bodies as an error.
        m_fx.Faults.Allow("ClientSocket::OnRecievedData").Allow("를 등록하지 않았습니다").Allow("before logging in");
        short[] numbers = [1, 5, 11, 12, 13, 31, 32, 99];
        var stream = new List<byte>();
        for (int i = 0; i < bodies.Length; i++)
        {
            byte[] body = bodies[i] ?? [];
            // Six header bytes come before the body: the total length as a 32-bit value, header
            // included, then the 16-bit number. A body of 3 bytes gives length 9; a longer one is
            // cut to 200, so 206 is the most.
            byte[] frame = new byte[6 + Math.Min(body.Length, 200)];
            BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length);
            BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(4), numbers[(numberSeed + i) % numbers.Length]);
            body.AsSpan(0, frame.Length - 6).CopyTo(frame.AsSpan(6));
            stream.AddRange(frame);
        }

        Exception? error = Record.Exception(() =>
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            var connection = new GatewayConnection(socket, m_fx.Server);
            connection.OnRecievedData([.. stream]);
            connection.Close();
        });

        // Alice holds id 1, so an account created by a frame would turn up under id 2.
        return Prop.ToProperty(error is null
            && m_fx.Store.GetAccount(2) is null
            && m_fx.Store.ListMoneyRequests(null, 0, 100).Count == 0
            && m_fx.Store.GetMoney(m_alice.Id) == m_alice.Money);
    }
}
