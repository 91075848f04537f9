using Google.Protobuf;
using Packet;
using Vantorel.Core.Net;
using Vantorel.Platform;
using Vantorel.Platform.Device;
using Vantorel.Platform.Diagnostics;
using Vantorel.Platform.Net;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>The client's only link to the game server: one WebSocket, 6-byte-header packets both ways, complete
/// packets handed from the socket's thread to the fixed step under a lock, a keep-alive ping, and error reports.
/// Lives for the whole run beside the root object.</summary>
public sealed partial class ANetManager : Component
{
    public const int SERVER_PORT = 13010;
    public const float m_fPingCheckTime = 150f;
    private const float RECONNECT_DELAY_SEC = 0.25f;
    private static readonly TimeSpan CONNECT_TIMEOUT = TimeSpan.FromSeconds(5);

    // a framing fault closes with "protocol error": the stream cannot be trusted past it
    private const int CLOSE_PROTOCOL_ERROR = 1002;

    private static ANetManager? ms_kInstance;

    public static ANetManager? I => ms_kInstance;

    public string m_stDevServerIP = DevServerHost;
    public string m_stAWSServerIP = LiveServerHost;
    public int m_iServerPortNum = SERVER_PORT;
    public WebSocketClient? m_kWebSocket;
    public int m_iSecretKey;
    public int m_iMyNetSlot;
    public int m_iRecvLoginReplyCount;
    public readonly Dictionary<PacketType, Action<byte[], int>> m_kMapPackets = new();
    private readonly List<RawPacket> m_kRecvPackets = new();
    private readonly List<RawPacket> m_kProcPackets = new();
    private readonly object m_kObjLocking = new();
    public float m_fLastSendTime;
    public string m_stLastError = string.Empty;
    public static string[]? ms_stWorldTopRankers;

    private bool m_bInert;
    private Engine? m_kEngine;
    private DeviceInfo? m_kDevice;
    private readonly object m_kReportLock = new();

    // Each connection gets its own client and reassembly buffer, so bytes of a dropped connection can never be
    // joined to the next one, and late events of an old socket are told apart from the current one.
    private volatile ASocketLink? m_kLink;

    // set while ConnectToServer runs on this thread: a failed handshake is a connect error, not a lost link
    [ThreadStatic] private static bool ms_bConnecting;

    /// <summary>Host names of the two servers; settings, not secrets.</summary>
    public static string DevServerHost { get; set; } = "localhost";
    public static string LiveServerHost { get; set; } = "127.0.0.1";

    // ---- set-up ---------------------------------------------------------------------

    /// <summary>Makes the network manager on its own object that survives scene loads (or on <paramref name="kHost"/>).</summary>
    public static ANetManager Create(GameObject? kHost = null)
    {
        if (kHost == null)
        {
            kHost = new GameObject("ANetManager");
            GameObject.DontDestroyOnLoad(kHost);
        }
        return kHost.AddComponent<ANetManager>();
    }

    protected override void Awake()
    {
        if (ms_kInstance != null && !ms_kInstance.IsDestroyed)
        {
            m_bInert = true;
            return;
        }
        ms_kInstance = this;
        m_kEngine = Engine.Current;
        m_kDevice = DeviceInfo.Of(m_kEngine);

        m_kMapPackets.Clear();
        RegisterReplies();
        AppMain.GiveUpSent = sendGiveUp;

        m_stDevServerIP = DevServerHost;
        m_stAWSServerIP = LiveServerHost;
        m_kLink = new ASocketLink(this, GetServerURL());
        m_kWebSocket = m_kLink.Client;

        AppMain.ErrorReporter = Send_REPORT_ERROR;
        ABattleLinks.Relay = this;
        AUserData.RankUpReady += onRankUpReady;
    }

    protected override void OnDestroy()
    {
        if (m_bInert || ms_kInstance != this) return;
        if (AppMain.ErrorReporter == (Action<string, string, LogType>)Send_REPORT_ERROR) AppMain.ErrorReporter = null;
        if (ReferenceEquals(ABattleLinks.Relay, this)) ABattleLinks.Relay = null;
        AUserData.RankUpReady -= onRankUpReady;
        var kLink = m_kLink;
        m_kLink = null;
        kLink?.Close();
        ms_kInstance = null;
    }

    // ---- server address -------------------------------------------------------------

    private static string? ms_stOverrideHost;
    private static int ms_iOverridePort;

    /// <summary>The host and port given by the program (--server, or the embedded server), if any.</summary>
    public static string? ServerOverride => ms_stOverrideHost == null ? null : FormatHostPort(ms_stOverrideHost, ms_iOverridePort);

    /// <summary>Points every later connection at "HOST:PORT" (IPv6 as "[::1]:13010"), ahead of the "DEV_SERVER"
    /// choice. Answers false, changing nothing, when the text is not a plain host name or address with a port.</summary>
    public static bool SetServerOverride(string? stHostPort)
    {
        if (!TryParseHostPort(stHostPort, out var stHost, out var iPort)) return false;
        ms_stOverrideHost = stHost;
        ms_iOverridePort = iPort;
        return true;
    }

    /// <summary>Same as <see cref="SetServerOverride(string)"/> with the parts apart (the embedded server's port).</summary>
    public static bool SetServerOverride(string stHost, int iPort) =>
        SetServerOverride(FormatHostPort(stHost.Trim('[', ']'), iPort));

    public static void ClearServerOverride() => ms_stOverrideHost = null;

    /// <summary>"ws://host:port" of the server the next connection goes to.</summary>
    public string GetServerURL()
    {
        if (ms_stOverrideHost != null) return "ws://" + FormatHostPort(ms_stOverrideHost, ms_iOverridePort);
        var stHost = AConfig.GetServerIP() != 0 ? m_stDevServerIP : m_stAWSServerIP;
        return string.Format(CultureInfo.InvariantCulture, "ws://{0}:{1}", stHost.Contains(':') ? "[" + stHost + "]" : stHost, m_iServerPortNum);
    }

    public static bool TryParseHostPort(string? stText, out string stHost, out int iPort)
    {
        stHost = string.Empty;
        iPort = 0;
        if (string.IsNullOrWhiteSpace(stText)) return false;
        var st = stText.Trim();
        string stPortText;
        if (st.StartsWith('['))
        {
            int iEnd = st.IndexOf("]:", StringComparison.Ordinal);
            if (iEnd < 0) return false;
            stHost = st[1..iEnd];
            stPortText = st[(iEnd + 2)..];
            if (Uri.CheckHostName(stHost) != UriHostNameType.IPv6) return false;
        }
        else
        {
            int iColon = st.LastIndexOf(':');
            if (iColon <= 0 || st.IndexOf(':') != iColon) return false;
            stHost = st[..iColon];
            stPortText = st[(iColon + 1)..];
            // only names and addresses: nothing that could add a path, query or user part to the address
            if (Uri.CheckHostName(stHost) is not (UriHostNameType.Dns or UriHostNameType.IPv4)) return false;
        }
        if (stPortText.Length is 0 or > 5 || !stPortText.All(char.IsAsciiDigit)) return false;
        iPort = int.Parse(stPortText, System.Globalization.CultureInfo.InvariantCulture);
        return iPort is > 0 and <= 65535;
    }

    private static string FormatHostPort(string stHost, int iPort) =>
        (stHost.Contains(':') ? "[" + stHost + "]" : stHost) + ":" + iPort;

    // ---- connection -----------------------------------------------------------------

    public bool IsConnected() => m_kLink?.Client.IsConnected ?? false;

    /// <summary>Bytes of the packet under construction on the current connection.</summary>
    public int m_iRecvBytesCount => m_kLink?.PendingBytes ?? 0;

    /// <summary>Opens the connection and blocks until the handshake has ended; on success the login goes out at
    /// once from the open event. A failure is only logged.</summary>
    public void ConnectToServer()
    {
        if (m_bInert || IsConnected()) return;
        var kLink = m_kLink;
        var stURL = GetServerURL();
        if (kLink == null || kLink.Used || kLink.URL != stURL)
        {
            // a fresh link per connection: never continue a half-received packet of the last one
            kLink?.Close();
            kLink = new ASocketLink(this, stURL);
            m_kLink = kLink;
            m_kWebSocket = kLink.Client;
        }
        kLink.Used = true;
        ms_bConnecting = true;
        try
        {
            if (!kLink.Client.Connect(CONNECT_TIMEOUT))
                netWarning("Socket Connect Error: " + kLink.Client.LastError);
        }
        catch (Exception e)
        {
            netWarning("Socket Connect Error: " + e.Message);
        }
        finally
        {
            ms_bConnecting = false;
        }
    }

    /// <summary>False when already connected; otherwise connects a quarter second later on the main loop.</summary>
    public bool ReconnectToServer()
    {
        if (IsConnected()) return false;
        Invoke(ConnectToServer, RECONNECT_DELAY_SEC);
        return true;
    }

    /// <summary>Closes the connection if it is open; the argument has no effect.</summary>
    public void Disconnect(bool bQuitApp)
    {
        if (IsConnected()) m_kLink?.Client.Close();
    }

    // ---- sending --------------------------------------------------------------------

    /// <summary>Sends one packet. False when not connected (nothing is queued and the ping timer stays) or when
    /// the send failed.</summary>
    public bool SendPacketToWebSocket(PacketType eType, IMessage kMessage)
    {
        var kLink = m_kLink;
        if (kLink == null || !kLink.Client.IsConnected) return false;
        // a battle being watched again plays its claims and relays as they were; only the keep-alive goes out
        if (AReplayWatch.Watching && eType != PacketType.ComPing) return false;
        try
        {
            var pbyPacket = PacketCodec.Encode(eType, kMessage);
            m_fLastSendTime = GetGameTime();
            kLink.Client.Send(pbyPacket);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or ObjectDisposedException)
        {
            netWarning("Socket Send Error: " + e.Message);
            if (!kLink.Client.IsConnected) notifyServerDisconnect(true);
            return false;
        }
    }

    private float GetGameTime() => (m_kEngine ?? Engine.Current).Time.Time;

    // ---- socket events (socket thread, except open) ----------------------------------

    private void OnSocketOpen(ASocketLink kLink)
    {
        if (kLink != m_kLink) return;
        netLog("[SocketIO] Open received: ");
        Send_cli_LOGIN_REQ();
    }

    private void OnSocketError(ASocketLink kLink, string stError)
    {
        // the failed handshake itself: ConnectToServer reports it and nothing was lost
        if (ms_bConnecting || kLink != m_kLink) return;
        netWarning("[SocketIO] Error received: " + stError);
        if (!kLink.Client.IsConnected) notifyServerDisconnect(true);
    }

    private void OnSocketClose(ASocketLink kLink)
    {
        if (kLink != m_kLink) return;
        netLog("[SocketIO] Close received: " + kLink.Client.State);
        if (!kLink.Client.IsConnected) notifyServerDisconnect(false);
    }

    private void OnSocketPackets(ASocketLink kLink, List<RawPacket> kPackets)
    {
        if (kLink != m_kLink) return;
        lock (m_kObjLocking) m_kRecvPackets.AddRange(kPackets);
    }

    private void OnSocketFramingFault(ASocketLink kLink, int iLength)
    {
        if (kLink != m_kLink) return;
        netWarning(string.Format(CultureInfo.InvariantCulture, "Packet ERR: bad packet length {0}, connection closed", iLength));
        kLink.Client.Close(CLOSE_PROTOCOL_ERROR, "bad packet length");
    }

    // ---- processing (fixed step) ----------------------------------------------------

    protected override void FixedUpdate()
    {
        if (m_bInert) return;
        ProcessPackets();
    }

    /// <summary>Dispatches every waiting packet in arrival order, then sends the ping when due.</summary>
    public void ProcessPackets()
    {
        int iWaiting;
        lock (m_kObjLocking)
        {
            iWaiting = m_kRecvPackets.Count;
            if (iWaiting > 0)
            {
                m_kProcPackets.AddRange(m_kRecvPackets);
                m_kRecvPackets.RemoveRange(0, iWaiting);
            }
        }

        if (iWaiting > 0)
        {
            // dispatched without the lock: a handler may take its time or send
            foreach (var kPacket in m_kProcPackets)
            {
                try
                {
                    if (!m_kMapPackets.TryGetValue((PacketType)kPacket.Id, out var fpHandler))
                        throw new KeyNotFoundException("no handler for packet id " + kPacket.Id);
                    fpHandler(kPacket.Data, kPacket.Length);
                }
                catch (Exception e) when (e is InvalidProtocolBufferException or KeyNotFoundException)
                {
                    // the peer's fault: a body that does not parse or an id we do not know
                    netWarning(string.Format(CultureInfo.InvariantCulture, "Packet ERR: {0}", e.Message));
                }
                catch (Exception e)
                {
                    // ours: a handler that threw is a bug, so it is an error with its stack, once per kind
                    reportHandlerFault((PacketType)kPacket.Id, e);
                }
            }
            m_kProcPackets.Clear();
        }

        // no ping is made while the link is down: the send would only be refused, every fixed step
        if (GetGameTime() - m_fLastSendTime >= m_fPingCheckTime && IsConnected()) Send_com_PING();
    }

    /// <summary>Text that starts every handler fault the log receives; the test hosts fail a test that logged one.</summary>
    public const string HANDLER_FAULT = "Reply handler fault";

    private readonly HashSet<string> m_kReportedFaults = new(StringComparer.Ordinal);

    private void reportHandlerFault(PacketType eId, Exception e)
    {
        var stTop = e.StackTrace?.Split('\n', 2)[0].Trim() ?? string.Empty;
        if (!m_kReportedFaults.Add(eId + "|" + e.GetType().FullName + "|" + stTop)) return;
        Log.Write(LogType.Exception,
            string.Format(CultureInfo.InvariantCulture, "{0} in the reply to {1}: {2}: {3}", HANDLER_FAULT, eId, e.GetType().Name, e.Message),
            e.StackTrace ?? string.Empty);
    }

    /// <summary>Parses the body of a whole packet (header included) as the handlers do.</summary>
    public static T ParseBody<T>(MessageParser<T> kParser, byte[] pbyPacket, int iLength) where T : IMessage<T> =>
        kParser.ParseFrom(pbyPacket, PacketCodec.HeaderSize, iLength - PacketCodec.HeaderSize);

    // ---- keep-alive -----------------------------------------------------------------

    public bool Send_com_PING() => SendPacketToWebSocket(PacketType.ComPing, new com_PING { MFTime = GetGameTime() });

    public void Recv_com_PING(byte[] pbyPacket, int iLength)
    {
        ParseBody(com_PING.Parser, pbyPacket, iLength);
        checkAppPauseTime();
    }

    // ---- error reports --------------------------------------------------------------

    // long texts are cut so the report still fits one packet: two texts of this many UTF-8 bytes leave room
    // for the rest of it under the 16384-byte limit, whatever script the text is in
    private const int MAX_REPORT_TEXT_BYTES = 6000;

    /// <summary>Reports a log entry to the server; an immediate repetition of the same text is not sent again.</summary>
    public void Send_REPORT_ERROR(string logString, string stackTrace, LogType type)
    {
        lock (m_kReportLock)
        {
            if (logString == m_stLastError) return;
            m_stLastError = logString;
        }
        var kDevice = m_kDevice ?? DeviceInfo.Current;
        var kCommand = new cli_USER_COMMAND { MECmd = eUserCmd.ECmdZero };
        kCommand.MIValues.Add(GetEngineLogTypeNum(type));
        kCommand.MIValues.Add(kDevice.SystemMemoryMB);
        kCommand.MStValues.Add(cutText(logString));
        kCommand.MStValues.Add(cutText(stackTrace ?? string.Empty));
        kCommand.MStValues.Add(kDevice.Model);
        kCommand.MStValues.Add(AppMain.APP_VERSION);
        SendPacketToWebSocket(PacketType.CliUserCommand, kCommand);
    }

    /// <summary>The log type numbers the server's error reports use: error 0, assert 1, warning 2, log 3, exception 4.</summary>
    public static int GetEngineLogTypeNum(LogType type) => type switch
    {
        LogType.Error => 0,
        LogType.Assert => 1,
        LogType.Warning => 2,
        LogType.Log => 3,
        LogType.Exception => 4,
        _ => 3,
    };

    private static string cutText(string st)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(st) <= MAX_REPORT_TEXT_BYTES) return st;
        int iBytes = 0, iEnd = 0;
        while (iEnd < st.Length)
        {
            // a surrogate pair is one character of four bytes: keep it whole or not at all
            int iWidth = char.IsHighSurrogate(st[iEnd]) && iEnd + 1 < st.Length && char.IsLowSurrogate(st[iEnd + 1]) ? 2 : 1;
            int iCharBytes = System.Text.Encoding.UTF8.GetByteCount(st.AsSpan(iEnd, iWidth));
            if (iBytes + iCharBytes > MAX_REPORT_TEXT_BYTES) break;
            iBytes += iCharBytes;
            iEnd += iWidth;
        }
        return st[..iEnd];
    }

    // ---- the socket of one connection -----------------------------------------------

    /// <summary>One WebSocket client with the reassembly state of its byte stream.</summary>
    private sealed class ASocketLink
    {
        private readonly ANetManager m_kOwner;
        private readonly PacketAssembler m_kAssembler = new();
        private readonly List<RawPacket> m_kComplete = new();

        public ASocketLink(ANetManager kOwner, string stURL)
        {
            m_kOwner = kOwner;
            URL = stURL;
            Client = new WebSocketClient(stURL);
            Client.OnOpen += () => m_kOwner.OnSocketOpen(this);
            Client.OnMessage += OnMessage;
            Client.OnError += stError => m_kOwner.OnSocketError(this, stError);
            Client.OnClose += (_, _) => m_kOwner.OnSocketClose(this);
        }

        public WebSocketClient Client { get; }

        public string URL { get; }

        // after a framing fault nothing more of this stream is trusted, even what arrives before the close
        private bool m_bFaulted;

        /// <summary>A connect was tried on it; the next connection takes a new link.</summary>
        public bool Used;

        public int PendingBytes => m_kAssembler.Pending;

        // message events come one at a time and in order, so the assembler needs no lock
        private void OnMessage(byte[] pbyData, int iLength)
        {
            if (iLength <= 0 || m_bFaulted) return;
            m_kComplete.Clear();
            bool bFramed = m_kAssembler.Feed(pbyData.AsSpan(0, iLength), m_kComplete);
            if (m_kComplete.Count > 0) m_kOwner.OnSocketPackets(this, m_kComplete);
            if (!bFramed)
            {
                m_bFaulted = true;
                m_kOwner.OnSocketFramingFault(this, m_kAssembler.FaultLength);
            }
            m_kComplete.Clear();
        }

        public void Close()
        {
            if (Client.IsConnected) Client.Close();
        }
    }
}
