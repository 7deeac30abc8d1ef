namespace FistStreet.Engine; public static class EngineInfo { public const string Name = "Fist Street engine"; }
