namespace Vantorel.Platform.Raylib; public static class RaylibInfo { }
