namespace Vantorel.Core; public static class CoreInfo { public const string Name = "Vantorel"; }
