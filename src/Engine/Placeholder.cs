namespace Pimbarello.Engine; internal static class Placeholder { }
