/*
 * Checks the session directory's datagram codec by round trips. Single messages go through Encode
 * and back through Decode, the heartbeat goes through EncodeRegister with one writer kept between
 * calls, and lists go through EncodeList, which yields one datagram per page. The two end points
 * are only values to carry; nothing is sent.
 */
using System.Net;
using RingCircuit.Platform.Net;

namespace RingCircuit.Tests.Platform.Net;

/// <summary>The session directory's datagrams: what goes in comes out, and a long list is split into pages that fit.</summary>
public class SessionDirectoryWireTests
{
    private static readonly IPEndPoint Lan = new(IPAddress.Parse("192.168.1.20"), 25000);
    private static readonly IPEndPoint Wan = new(IPAddress.Parse("203.0.113.7"), 41234);

    /// <summary>
    /// The non-ASCII letter in the host name and the negative request number make the round trip
    /// cover multi-byte text and the sign.
    /// </summary>
    public static TheoryData<DirectoryMessage> Messages => new()
    {
        new DirectoryRegister(Guid.NewGuid(), "Ring Circuit ünd Vodove", 4, 2, Lan),
        new DirectoryUnregister(Guid.NewGuid()),
        new DirectoryListRequest(-17),
        new DirectoryRegistered(Guid.NewGuid(), DirectoryStatus.Taken, Wan),
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_reads_back_as_written(DirectoryMessage message)
    {
        var back = SessionDirectoryWire.Decode(SessionDirectoryWire.Encode(message), out string? problem);
        Assert.Null(problem);
        // Decode builds a new object, so this holds only because messages compare by value.
        Assert.Equal(message, back);
    }

    [Fact]
    public void A_heartbeat_written_into_a_kept_writer_is_the_register_datagram_each_time()
    {
        // the writer holds a longer datagram first: what it held before must not leak into the next
        var w = new NetWriter(8);
        // The names shrink from 70 letters to 23 to none, so leftovers of a longer datagram would
        // show in the next comparison.
        var registers = new[]
        {
            new DirectoryRegister(Guid.NewGuid(), new string('é', 70), 300, 1, Lan),
            new DirectoryRegister(Guid.NewGuid(), "Ring Circuit ünd Vodove", 4, 2, Lan),
            new DirectoryRegister(Guid.NewGuid(), "", 0, 0, Wan),
        };
        foreach (var m in registers)
        {
            var heartbeat = SessionDirectoryWire.EncodeRegister(w, m.Id, m.HostName, m.MaxConnections, m.ConnectionCount, m.LanEndPoint).ToArray();
            Assert.Equal(SessionDirectoryWire.Encode(m), heartbeat);
        }
    }

    [Fact]
    public void A_long_list_travels_in_pages_under_the_cap_and_keeps_its_order_up_to_the_listed_limit()
    {
        // Ten entries more than the limit, with long names to force several pages.
        var entries = Enumerable.Range(0, SessionDirectoryWire.MaxListedSessions + 10)
            .Select(i => new DirectoryEntry(Guid.NewGuid(), $"Ring Circuit {i} " + new string('é', 40), i % 5, 0, Lan, Wan)).ToArray();
        var pages = SessionDirectoryWire.EncodeList(9, entries);
        Assert.True(pages.Count > 1);
        Assert.All(pages, p => Assert.InRange(p.Length, 1, SessionDirectoryWire.MaxPageBytes));
        var read = pages.Select(p => (DirectoryListPage)SessionDirectoryWire.Decode(p, out _)!).ToList();
        Assert.All(read, p => Assert.Equal((9, pages.Count), (p.Request, p.PageCount)));
        Assert.Equal(Enumerable.Range(0, pages.Count), read.Select(p => p.Page));
        // Read in page order, the entries are the first MaxListedSessions; the last ten are
        // dropped without an error.
        Assert.Equal(entries.Take(SessionDirectoryWire.MaxListedSessions), read.SelectMany(p => p.Entries));

        // An empty list still makes one page, number 0 of 1, so the asker gets an answer.
        var empty = Assert.Single(SessionDirectoryWire.EncodeList(10, Array.Empty<DirectoryEntry>()));
        var none = (DirectoryListPage)SessionDirectoryWire.Decode(empty, out _)!;
        Assert.Equal((10, 0, 1), (none.Request, none.Page, none.PageCount));
        Assert.Empty(none.Entries);
    }
}
