namespace Pimbarello.Protocol; internal static class Placeholder { }
