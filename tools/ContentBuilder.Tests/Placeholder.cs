namespace Pimbarello.ContentBuilder.Tests;
