namespace Pimbarello.Game.Tests; public class Smoke { [Fact] public void Builds() => Assert.True(typeof(Pimbarello.Game.Placeholder).Assembly != null); }
