namespace Tovalia.Engine; public static class EngineInfo { }
