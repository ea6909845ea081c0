/*
 * Builds random WebSocket upgrade requests as raw bytes, with a label that tells which changes
 * were made. A call to Next assembles a method, path, query, version and header list, applies up
 * to three mutations to those parts, and only then joins them into text and encodes it. The draws
 * come from one seeded Random, so a head depends on the seed and on how many calls came before it.
 * Adding, removing or reordering a draw changes the heads that follow for the same seed.
 */
using System.Text;

namespace Blitzora.Server.Tests.SocketIO;

/// <summary>
/// Seeded WebSocket handshake heads for the Socket.IO path: valid ones in many spellings, and the same with the
/// mutations a parser in front of Kestrel gets wrong (truncation, size, duplicates and conflicts, versions,
/// Content-Length / Transfer-Encoding pairs, obs-fold, bare LF and CR, NUL, odd targets and hosts).
/// </summary>
public sealed class RequestHeadGenerator(int seed)
{
    /// <summary>
    /// Shared by the helpers below, so each of their calls moves the sequence on. The same seed and
    /// the same number of calls to Next give the same heads.
    /// </summary>
    private readonly Random random = new(seed);

    /// <summary>One head. <paramref name="finished"/>: the client ends its side after it (the head is cut short).</summary>
    public (byte[] Head, string Label, bool Finished) Next()
    {
        var labels = new List<string>();
        // Repeated entries act as weights: plain GET has four chances in eight. The choice adds no
        // label, so a head labelled "valid" can still carry POST or a lower-case method.
        var method = Pick("GET", "GET", "GET", "GET", "get", "Get", "POST", "HEAD");
        var path = Pick("/socket.io/", "/socket.io/", "/socket.io");
        var query = new List<string> { "EIO=4", "transport=websocket" };
        if (Chance(0.3))
        {
            query.Add("t=" + Token(6));
        }
        Shuffle(query);
        var version = "HTTP/1.1";
        // A null value stands for a line with no colon at all, which differs from an empty value;
        // the "malformed line" mutation relies on it.
        var headers = new List<(string Name, string? Value)>
        {
            ("Host", Pick("127.0.0.1", "localhost", "127.0.0.1:80", "example.org:8080", "[::1]", "[::1]:443")),
            ("Connection", Pick("Upgrade", "upgrade", "keep-alive, Upgrade", "Upgrade, keep-alive")),
            ("Upgrade", Pick("websocket", "WebSocket", "websocket")),
            ("Sec-WebSocket-Version", "13"),
            ("Sec-WebSocket-Key", Convert.ToBase64String(Bytes(16))),
        };
        // The whole array is built before any entry is filtered, so its random values are drawn
        // whether or not the header is kept.
        foreach (var extra in new (string, string)[]
        {
            ("User-Agent", "node-websocket/" + random.Next(1, 20)),
            ("Origin", "http://localhost:" + random.Next(1000, 9000)),
            ("Accept-Encoding", "gzip, deflate"),
            ("Cache-Control", "no-cache"),
            ("Sec-WebSocket-Extensions", "permessage-deflate; client_max_window_bits"),
            ("X-Request-Id", Token(12)),
        })
        {
            if (Chance(0.25))
            {
                headers.Add(extra);
            }
        }
        Shuffle(headers);
        if (Chance(0.3))
        {
            labels.Add("casing");
            // Only the names change, and only those present now: headers inserted by later
            // mutations keep their own spelling. ToList makes the draws happen here instead of at
            // a later enumeration.
            headers = headers.Select(h => (RandomCase(h.Name), h.Value)).ToList();
        }
        // Chosen once and used after the colon of each header that has a value. A single space
        // results in about 76% of heads: 0.7, plus 0.3 times one choice in five.
        var space = Chance(0.3) ? Pick(" ", "", "  ", "\t", " \t") : " ";
        var trailing = Chance(0.2) ? Pick(" ", "\t", "  ") : "";
        var body = "";
        var lineEnd = "\r\n";
        var finished = false;

        // The upper bound is exclusive, so this gives 0 to 3. The same case can come up twice: two
        // "version" draws put the label in twice, and the later version wins.
        var mutations = random.Next(0, 4);
        for (var m = 0; m < mutations; m++)
        {
            switch (random.Next(15))
            {
                case 0:
                    labels.Add("duplicate");
                    // Indexing needs a non-empty list. At least five headers exist at the start
                    // and at most three mutations run, so one is left even after repeated
                    // "missing" draws; raising the mutation count would need a guard.
                    var copy = headers[random.Next(headers.Count)];
                    headers.Insert(random.Next(headers.Count + 1), copy);
                    break;
                case 1:
                    labels.Add("conflicting");
                    // The insert position is random, so the conflicting header can come before or
                    // after the one it contradicts. A parser that takes the first value and one
                    // that takes the last then disagree.
                    headers.Insert(random.Next(headers.Count + 1), Pick(
                        ("Upgrade", "h2c"), ("Sec-WebSocket-Version", "8"), ("Host", "other.example"), ("Connection", "close"),
                        ("Sec-WebSocket-Key", Convert.ToBase64String(Bytes(16))), ("Upgrade", "websocket, h2c")));
                    break;
                case 2:
                    labels.Add("version");
                    version = Pick("HTTP/1.0", "HTTP/1.2", "HTTP/2.0", "HTTP/1.1 ", "http/1.1", "HTTP/11", "HTTP/1.10", "HTTP/ 1.1", "HTTP/1.1\t");
                    break;
                case 3:
                    labels.Add("framing");
                    // Both values are drawn even when the switch below uses only one of them.
                    var length = Pick("0", "0", "00", " 0", "+0", "1", "5", "0, 0", "-1", "0x0", "");
                    var encoding = Pick("chunked", " chunked", "identity", "chunked, identity", "xchunked", "CHUNKED");
                    switch (random.Next(4))
                    {
                        case 0:
                            headers.Add(("Content-Length", length));
                            break;
                        case 1:
                            headers.Add(("Transfer-Encoding", encoding));
                            break;
                        case 2:
                            headers.Add(("Content-Length", length));
                            headers.Add(("Transfer-Encoding", encoding));
                            break;
                        default:
                            headers.Add(("Content-Length", length));
                            // Picking the first length again gives two identical Content-Length
                            // headers, and another pick usually gives two that differ, such as 1
                            // and 5.
                            headers.Add(("Content-Length", Pick(length, "0", "5")));
                            break;
                    }
                    // Drawn independently of the framing headers, so the body can contradict them,
                    // for instance "hello" after a length of 0. A second "framing" draw replaces
                    // the body but adds to the headers.
                    body = Pick("", "", "hello", "0\r\n\r\n", "5\r\nhello\r\n0\r\n\r\n");
                    break;
                case 4:
                    labels.Add("obs-fold");
                    var at = random.Next(headers.Count);
                    // The line break goes inside the value, so the output has a second line
                    // starting with whitespace, such as "Host: localhost", then a tab and
                    // "continued". A null value concatenates as empty, which gives that line a
                    // colon.
                    headers[at] = (headers[at].Name, headers[at].Value + "\r\n" + Pick(" ", "\t", "  ") + Pick("continued", "x: y", headers[at].Value));
                    break;
                case 5:
                    labels.Add("bare LF");
                    // A pick of LF changes every line end written at the end of the method,
                    // including the request line and the blank line. The other pick keeps CRLF and
                    // puts one LF into a single value instead.
                    lineEnd = Pick("\n", "\r\n");
                    if (lineEnd == "\r\n")
                    {
                        var which = random.Next(headers.Count);
                        headers[which] = (headers[which].Name, headers[which].Value + "\n" + Pick("X-After: 1", ""));
                    }
                    break;
                case 6:
                    labels.Add("bare CR");
                    var cr = random.Next(headers.Count);
                    // With the empty pick and no trailing whitespace the line ends in CR CR LF.
                    headers[cr] = (headers[cr].Name, headers[cr].Value + "\r" + Pick("X-After: 1", "", "\r"));
                    break;
                case 7:
                    labels.Add("NUL");
                    var nul = random.Next(headers.Count);
                    headers[nul] = random.Next(3) switch
                    {
                        0 => (headers[nul].Name + "\0", headers[nul].Value),
                        1 => (headers[nul].Name, headers[nul].Value + "\0"),
                        _ => (headers[nul].Name, "\0" + headers[nul].Value),
                    };
                    break;
                case 8:
                    labels.Add("oversized");
                    headers.Add(("X-Padding", new string('p', Pick(4000, 8100, 8200, 9000, 20000, 40000))));
                    break;
                case 9:
                    labels.Add("target");
                    // The path changes in 40% of these draws, while a query item is inserted each
                    // time. A repeated EIO can land before or after the original EIO=4.
                    if (Chance(0.4))
                    {
                        path = Pick("/socket.io/#frag", "/socket%2Eio/", "/Socket.IO/", "//socket.io/", "/socket.io/../socket.io/", "/socket.io/x",
                            "http://127.0.0.1/socket.io/", "/socket.io/ ", "/socket.io/\t", "/socket.io/%", "/socket.io/|");
                    }
                    query.Insert(random.Next(query.Count + 1), Pick("EIO=3", "EIO=4", "transport=WEBSOCKET", "sid=", "sid=abc", "x=#", "x=#y", "x=%zz",
                        "x=%00", "x={}", "x=\"", "x=<>", "x=\\", "x=^`|", "x=[]", "&", "EIO=%34", "x=\u00e9", "x=\u007f", "x=a+b", "=", "x"));
                    break;
                case 10:
                    labels.Add("host");
                    // Ignoring case matters because the casing step may have rewritten the name.
                    // RemoveAll also takes out copies from earlier mutations, leaving the odd host
                    // as the only one at this point.
                    headers.RemoveAll(h => h.Name.Equals("Host", StringComparison.OrdinalIgnoreCase));
                    headers.Insert(random.Next(headers.Count + 1), ("Host", Pick("a b", "a:b:c", "127.0.0.1:abc", "host/path", "ho$t", "", "x:99999", "x:", ":80",
                        "[::1", "::1", "h_o", "h%20", "xn--bcher-kva.example", "1.2.3.4.5", "-x-", "x.", "\u00e9t\u00e9")));
                    break;
                case 11:
                    labels.Add("missing");
                    // Any header can go, including an optional one or one that a mutation added,
                    // so the label does not promise that a required header is absent.
                    headers.RemoveAt(random.Next(headers.Count));
                    break;
                case 12:
                    labels.Add("malformed line");
                    headers.Insert(random.Next(headers.Count + 1), Pick(("X-Bad", (string?)null), ("", "x"), ("X-Spaced ", "a"), ("X-Tab\t", "a"), (" X-Lead", "a"),
                        ("X(Paren)", "a"), ("X-Obs", "caf\u00e9"), ("X-Del", "a\u007fb"), ("X-Ctl", "a\u0001b")));
                    break;
                case 13:
                    labels.Add("request line");
                    // A separating space is appended later, so "GET " puts two spaces before the
                    // path.
                    method = Pick("GET ", "GET\t", " GET", "GE T", "GETX", "OPTIONS", "CONNECT");
                    break;
                default:
                    labels.Add("truncated");
                    // Only a flag is set here. The cut is made on the finished bytes, so mutations
                    // drawn after this one still take part.
                    finished = true;
                    break;
            }
        }

        var head = new StringBuilder();
        head.Append(method).Append(' ').Append(path);
        if (query.Count > 0)
        {
            head.Append('?').Append(string.Join('&', query));
        }
        head.Append(' ').Append(version).Append(lineEnd);
        foreach (var (name, value) in headers)
        {
            // A null value writes the bare name, without colon, padding or trailing whitespace.
            head.Append(value == null ? name : name + ":" + space + value + trailing).Append(lineEnd);
        }
        head.Append(lineEnd).Append(body);
        var bytes = Encoding.Latin1.GetBytes(head.ToString());
        if (finished)
        {
            // The exclusive upper bound keeps between 1 and Length - 1 bytes: never empty, never
            // whole. With a body present, the cut can fall inside it and leave the head complete.
            bytes = bytes[..random.Next(1, bytes.Length)];
        }
        return (bytes, labels.Count == 0 ? "valid" : string.Join(", ", labels), finished);
    }

    private bool Chance(double p) => random.NextDouble() < p;

    /// <summary>
    /// Uniform over positions, so listing a value twice doubles its chance.
    /// </summary>
    private T Pick<T>(params T[] choices) => choices[random.Next(choices.Length)];

    private byte[] Bytes(int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    private string Token(int length)
    {
        const string alphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
        return new string(Enumerable.Range(0, length).Select(_ => alphabet[random.Next(alphabet.Length)]).ToArray());
    }

    private string RandomCase(string text) =>
        new(text.Select(c => Chance(0.5) ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c)).ToArray());

    private void Shuffle<T>(List<T> list)
    {
        // A Fisher-Yates shuffle: j runs from 0 to i inclusive, so an item may stay in place. It
        // stops at 1 because position 0 has nothing left to swap with.
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
