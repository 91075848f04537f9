namespace Vantorel.Server; public static class ServerInfo { }
