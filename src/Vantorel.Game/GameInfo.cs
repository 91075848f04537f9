namespace Vantorel.Game; public static class GameInfo { }
