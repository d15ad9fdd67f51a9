namespace Pimbarello.Engine.Tests; public class Smoke { [Fact] public void Builds() => Assert.True(typeof(Pimbarello.Engine.Placeholder).Assembly != null); }
