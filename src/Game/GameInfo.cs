namespace FistStreet.Game; public static class GameInfo { public const string Title = "Fist Street"; }
