namespace Pimbarello.Game; internal static class Placeholder { }
