namespace Vantorel.Platform; public static class PlatformInfo { }
